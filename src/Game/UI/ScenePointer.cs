using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Game;

namespace KestrelGame.UI;

/// <summary>
/// The mouse on the scene itself: a press anywhere outside the panels fires, and dragging away from the press point
/// turns the camera, through the same <see cref="Message.Input"/> records the stick publishes (PointerDown, a Drag
/// every frame while held, PointerUp with (0, 0)). The deflection is the offset from the press point divided by
/// <see cref="travel"/>, its length at most 1: a stick centred where the button went down.
/// </summary>
public sealed class ScenePointer : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Offset from the press point (canvas units) that gives a full deflection.</summary>
    public float travel = 300f;
    /// <summary>Shows where the press went down while held; content reference, may be none.</summary>
    internal RectTransform? ring;
    /// <summary>Follows the pointer within the ring; content reference, may be none.</summary>
    internal RectTransform? knob;

    [RunTimeState] private bool isDowning;
    [RunTimeState] private Vector2 press;
    [RunTimeState] private Vector2 input;

    /// <summary>True while the button is held on the scene.</summary>
    public bool IsDown => isDowning;

    /// <summary>The current deflection, length at most 1.</summary>
    public Vector2 Direction => input;

    private float Scale => Node.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    protected override void Start() => ShowRing(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        // A press on another panel's own graphic (under this full-screen pad in drawing order) is not a press on the scene.
        if (OverOtherPanel(eventData.position)) return;
        isDowning = true;
        press = eventData.position;
        input = Vector2.Zero;
        ShowRing(true);
        PlaceRing();
        MessageBroker.Publish(new Message.Input(input, Message.Input.Type.PointerDown));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDowning) return;
        var d = (eventData.position - press) / (travel * Scale);
        float len = d.Length();
        input = len > 1f ? d / len : d;
        PlaceRing();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isDowning) return;
        isDowning = false;
        input = Vector2.Zero;
        ShowRing(false);
        MessageBroker.Publish(new Message.Input(Vector2.Zero, Message.Input.Type.PointerUp));
    }

    protected override void Update()
    {
        if (isDowning) MessageBroker.Publish(new Message.Input(input, Message.Input.Type.Drag));
    }

    protected override void OnDisable()
    {
        if (isDowning && Node.World != null) OnPointerUp(World.UI.EventSystem.CurrentPointer);
    }

    private bool OverOtherPanel(Vector2 screenPoint)
    {
        var own = Node.Parent;
        foreach (var hit in World.UI.RaycastAll(screenPoint))
        {
            var n = hit.graphic.Node;
            if (n == Node) continue;
            if (!IsUnder(n, own)) return true;
        }
        return false;
    }

    private static bool IsUnder(Node n, Node? root)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private void ShowRing(bool on)
    {
        if (ring != null && ring.IsAlive()) ring.Node.SetActive(on);
    }

    /// <summary>The ring sits on the press point, the knob at the deflection within it (positions in the pad's canvas units).</summary>
    private void PlaceRing()
    {
        if (ring == null || !ring.IsAlive()) return;
        float scale = Scale;
        var pad = RectTransformUtility.ScreenRect(Node);
        ring.anchoredPosition = (press - new Vector2(pad.x, pad.y)) / scale;
        if (knob != null && knob.IsAlive()) knob.anchoredPosition = input * travel * 0.5f;
    }
}
