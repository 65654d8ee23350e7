using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The controls while playing: the stick at the bottom left, the aim marker at the screen centre, and the
/// projector node that marks the aimed point in the world (inactive until the first hit).
/// </summary>
public static class InputPanelLayout
{
    /// <summary>Diameter of the stick's base at the reference resolution (240 px at 1280x720).</summary>
    public const int StickSize = 360;
    public const int HandleSize = 150;
    public const int MarkerSize = 96;
    /// <summary>Centre of the stick from the bottom-left corner, canvas units.</summary>
    public static readonly Vector2 StickCenter = new(330, 330);
    public const string ProjectorName = "Projector";
    /// <summary>The decal casts from this far in front of the aimed surface, metres.</summary>
    public const float DecalStandOff = 0.5f;
    /// <summary>Radius of the aim mark on the structure, metres.</summary>
    public const float DecalRadius = 0.4f;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIGameInputPanel>("UIGameInputPanel");
        panel.canvasGroup = root.AddComponent<CanvasGroup>();

        BuildStick(root);
        panel.pointImage = Image(root, "PointImage", Center, Vector2.Zero, new Vector2(MarkerSize, MarkerSize), UISprites.Crosshair(MarkerSize), Color.White);

        var projector = new Node(ProjectorName);
        projector.SetParent(root, false);
        projector.SetActive(false);
        panel.projector = projector;
        // The decal casts along the projector's forward, so it stands a little in front of the aimed surface.
        var lens = new Node("Decal");
        lens.SetParent(projector, false);
        lens.Transform.LocalPosition = new Vector3(0, 0, -DecalStandOff);
        var decal = lens.AddComponent<ProjectorDecal>();
        decal.Radius = DecalRadius;
        decal.Style = DecalStyle.Ring;
        decal.Color = UITheme.Accent with { A = 0.9f };
        decal.MaxDistance = DecalStandOff * 4;
        decal.LayerMask = ~(1 << Layers.Arm);
        return root;
    }

    /// <summary>The stick under <paramref name="parent"/>: its base takes the pointer, the knob follows the finger.</summary>
    public static FixedJoystick BuildStick(Node parent)
    {
        var stickRect = Box(parent, "Joystick", BottomLeft, StickCenter, new Vector2(StickSize, StickSize));
        var stick = stickRect.Node.AddComponent<FixedJoystick>();
        // Keeps a finger resting near the centre from creeping the camera round.
        stick.DeadZone = 0.05f;
        var background = Image(stickRect.Node, "Background", Center, Vector2.Zero, new Vector2(StickSize, StickSize), UISprites.StickBase(StickSize), Color.White, raycast: true);
        var handle = Image(background.Node, "Handle", Center, Vector2.Zero, new Vector2(HandleSize, HandleSize), UISprites.StickHandle(HandleSize), UITheme.Accent with { A = 0.95f });
        stick.background = background.rectTransform;
        stick.handle = handle.rectTransform;
        return stick;
    }
}
