using System.Numerics;
using Demolition.Engine.Input;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Game;

namespace KestrelGame.UI;

/// <summary>
/// The on-screen stick. It turns the pointer's offset from the background's centre into a deflection of length at
/// most 1 (offset divided by the background's half-size in screen pixels) and publishes it as
/// <see cref="Message.Input"/>: PointerDown when the finger goes down, Drag every frame while it stays down (and
/// when the key A goes down), PointerUp with (0, 0) when it is lifted.
/// </summary>
public partial class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [RunTimeState] private bool isDowning;
    private float handleRange = 1;
    private float deadZone;
    private AxisOptions axisOptions = AxisOptions.Both;
    private bool snapX;
    private bool snapY;
    /// <summary>The stick's base; content reference.</summary>
    protected internal RectTransform? background;
    /// <summary>The knob that follows the finger; content reference.</summary>
    internal RectTransform? handle;
    [RunTimeState] private RectTransform? baseRect;
    [RunTimeState] private Canvas? canvas;
    [RunTimeState] private Camera? cam;
    [RunTimeState] private Vector2 input = Vector2.Zero;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>How far the handle travels, as a share of the background's half-size; stored as an absolute value.</summary>
    public float HandleRange { get => handleRange; set => handleRange = MathF.Abs(value); }
    /// <summary>Deflections up to this length count as none; stored as an absolute value.</summary>
    public float DeadZone { get => deadZone; set => deadZone = MathF.Abs(value); }
    public AxisOptions AxisOptions { get => axisOptions; set => axisOptions = value; }
    public bool SnapX { get => snapX; set => snapX = value; }
    public bool SnapY { get => snapY; set => snapY = value; }

    /// <summary>True while a finger is down on the stick.</summary>
    public bool IsDown => isDowning;

    /// <summary>The finger moved on the stick (also run by the pointer-down step).</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (background == null || handle == null) return;
        cam = null;
        if (canvas != null && canvas.renderMode == RenderMode.ScreenSpaceCamera) cam = canvas.worldCamera;
        var position = RectTransformUtility.WorldToScreenPoint(cam, background.Transform.Position);
        var radius = background.sizeDelta / 2;
        float scale = canvas?.scaleFactor ?? 1f;
        input = (eventData.position - position) / (radius * scale);
        FormatInput();
        HandleInput(input.Length(), SafeNormalize(input), radius, cam);
        handle.anchoredPosition = input * radius * handleRange;
    }

    protected override void Start()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = Node.GetComponent<RectTransform>();
        canvas = Node.GetComponentInParent<Canvas>();
        if (canvas == null) EngineLog.Error("The Joystick is not placed inside a canvas");

        var center = new Vector2(0.5f, 0.5f);
        if (background != null) background.pivot = center;
        if (handle != null)
        {
            handle.anchorMin = center;
            handle.anchorMax = center;
            handle.pivot = center;
            handle.anchoredPosition = Vector2.Zero;
        }
        if (background == null || handle == null)
            EngineLog.Error($"Joystick on {Node.Name}: background or handle is not set; the stick reports no deflection.");
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isDowning = true;
        OnDrag(eventData);
        MessageBroker.Publish(new Message.Input(input, Message.Input.Type.PointerDown));
    }

    /// <summary>Applies the dead zone and the length limit to <see cref="input"/>.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1) input = normalised;
        }
        else input = Vector2.Zero;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isDowning = false;
        input = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
        MessageBroker.Publish(new Message.Input(Vector2.Zero, Message.Input.Type.PointerUp));
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.A)) MessageBroker.Publish(new Message.Input(Direction, Message.Input.Type.Drag));
        if (isDowning) MessageBroker.Publish(new Message.Input(Direction, Message.Input.Type.Drag));
    }

    protected override void OnDisable()
    {
        // A stick switched off mid-press would otherwise keep the gun firing with no up to come.
        if (isDowning && Node.World != null) OnPointerUp(World.UI.EventSystem.CurrentPointer);
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (axisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
