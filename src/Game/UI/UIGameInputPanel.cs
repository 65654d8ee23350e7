using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Control;
using KestrelGame.Game;
using R3;

namespace KestrelGame.UI;

/// <summary>
/// The panel over the game while playing: the stick, and the aim marker through which the world point the tool
/// head must reach is found. Stick drags turn the main camera within its limits.
/// </summary>
public sealed class UIGameInputPanel : UIAnimCanvasGroup
{
    public const float FadeInSeconds = 0.3f;
    /// <summary>Largest stick component that still turns the camera faster; above it an axis turns at full speed.</summary>
    public const float DragClamp = 0.1f;

    /// <summary>How a deflection becomes a turn; the content picks the layout's response.</summary>
    public DragResponse response = DragResponse.Phone;

    [RunTimeState] private Camera? myCamera;
    [RunTimeState] private CameraClampAngle? cameraClampAngle;
    /// <summary>The aim point on the screen in pixels (origin bottom-left); fixed when the panel starts.</summary>
    [RunTimeState] private Vector2 pointScreenRatio;
    /// <summary>
    /// The node that marks the aimed point on the structure; content reference, shown from the first hit. It is taken
    /// out of the canvas at start (a world object must not inherit the canvas's scale) and destroyed with the panel.
    /// </summary>
    internal Node? projector;
    /// <summary>The aim marker; content reference.</summary>
    internal Image? pointImage;

    /// <summary>The aim point on the screen in pixels, origin bottom-left.</summary>
    public Vector2 PointScreenPosition => pointScreenRatio;

    protected override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0;
        PlayAnim(1, FadeInSeconds, null, 0);

        myCamera = World.MainCamera();
        cameraClampAngle = myCamera?.Node.GetComponent<CameraClampAngle>();
        if (myCamera == null) EngineLog.Error("UIGameInputPanel: no main camera; nothing can be aimed at.");
        else if (cameraClampAngle == null) EngineLog.Error($"UIGameInputPanel: the main camera {myCamera.Node.Name} has no CameraClampAngle; drags do not turn it.");

        pointScreenRatio = AimScreenPoint();
        if (projector.IsAlive())
        {
            projector!.SetParent(null, true);
            projector.Transform.LocalScale = Vector3.One;
        }

        var state = GameManager.instance.gameState;
        MessageBroker.Receive<Message.Input>()
            .Where(static m => m.type == Message.Input.Type.Drag)
            .Where(_ => state.Value == GameState.Playing)
            .Subscribe(m => DragAction(m.value))
            .AddTo(this);
    }

    protected override void OnDestroy()
    {
        if (projector.IsAlive() && projector!.Parent == null && Node.World != null) World.Destroy(projector);
    }

    /// <summary>
    /// The marker's anchored position plus the screen's centre in whole pixels (an odd size loses its half pixel).
    /// The anchored position is in canvas units, so it is scaled to pixels by the canvas's scale factor; the marker
    /// is expected under a centred anchor of a rectangle that covers the screen.
    /// </summary>
    private Vector2 AimScreenPoint()
    {
        var screen = World.Screen;
        var half = new Vector2(screen.Width / 2, screen.Height / 2);
        if (pointImage == null)
        {
            EngineLog.Error("UIGameInputPanel: pointImage is not set; the screen centre is aimed at.");
            return half;
        }
        float scale = pointImage.canvas?.scaleFactor ?? 1f;
        return pointImage.rectTransform.anchoredPosition * scale + half;
    }

    /// <summary>
    /// Turns the camera by a stick deflection at a speed independent of the frame rate: each axis clamped to
    /// ±<see cref="DragClamp"/> (phone) or eased over the whole travel (desktop).
    /// </summary>
    private void DragAction(Vector2 direction)
    {
        if (cameraClampAngle == null || !cameraClampAngle.IsAlive()) return;
        float dx = AxisTurn(direction.X, response), dy = AxisTurn(direction.Y, response);
        float factor = GameDataManager.instance.gameData.cameraSpeed * World.Time.DeltaTime * 60f;
        cameraClampAngle.UpdateAngle(new Vector2(dx * factor, -dy * factor));
    }

    /// <summary>The share of full speed one stick component turns an axis at, in ±<see cref="DragClamp"/>.</summary>
    public static float AxisTurn(float v, DragResponse response)
    {
        if (response == DragResponse.Phone) return Math.Clamp(v, -DragClamp, DragClamp);
        float t = MathF.Min(MathF.Abs(v), 1f);
        return MathF.Sign(v) * DragClamp * t * t;
    }

    /// <summary>The stick component that gives <paramref name="turn"/> (in ±<see cref="DragClamp"/>): the inverse of <see cref="AxisTurn"/>.</summary>
    public static float DeflectionFor(float turn, DragResponse response)
    {
        float t = Math.Clamp(turn, -DragClamp, DragClamp);
        return response == DragResponse.Phone ? t : MathF.Sign(t) * MathF.Sqrt(MathF.Abs(t) / DragClamp);
    }

    /// <summary>
    /// The world point under the aim marker, through every layer but the robot arm's. On a hit it is written to
    /// <paramref name="targetPos"/> and the projector moves there, looking into the surface; with no hit
    /// <paramref name="targetPos"/> and the projector stay as they were.
    /// </summary>
    public bool GetTargetWorldPos(ref Vector3 targetPos)
    {
        if (myCamera == null || !myCamera.IsAlive()) return false;
        var ray = myCamera.ScreenPointToRay(pointScreenRatio);
        int arm = Layers.NameToLayer("Arm");
        int mask = arm >= 0 ? ~(1 << arm) : Layers.AllMask;
        if (!World.Physics.Raycast(ray, float.MaxValue, mask, out RaycastHit hit)) return false;

        targetPos = hit.Point;
        if (projector.IsAlive())
        {
            var t = projector!.Transform;
            t.Position = hit.Point;
            if (hit.Normal.LengthSquared() > 1e-12f) t.Rotation = MathUtil.LookRotation(-hit.Normal, new Vector3(0, 1, 0));
            if (!projector.ActiveSelf) projector.SetActive(true);
        }
        return true;
    }
}
