using System.Numerics;
using Demolition.Engine.Input;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Turns the world's pointer into UI events, once per frame before updates. The target of an event is the topmost
/// raycast target under the pointer (by canvas drawing order, then sibling order); each event goes to the first node
/// from the target upward that has a handler for it, and to every such handler on that node.
/// <list type="bullet">
/// <item>down: <see cref="IPointerDownHandler"/>; the drag handler above the target gets <see cref="IInitializePotentialDragHandler"/>;</item>
/// <item>moving past <see cref="pixelDragThreshold"/> while down: <see cref="IBeginDragHandler"/>, then
/// <see cref="IDragHandler"/> on every move, to that node even when the pointer has left it; a pressed node that is not the dragged one
/// gets its up at once and no click;</item>
/// <item>up: <see cref="IPointerUpHandler"/> on the pressed node, <see cref="IPointerClickHandler"/> when the click handler
/// under the pointer now is the pressed node, then <see cref="IEndDragHandler"/> when dragging;</item>
/// <item>enter and exit as the pointer moves between nodes; the wheel scrolls the node under the pointer.</item>
/// </list>
/// </summary>
public sealed partial class EventSystem
{
    private readonly World _world;
    private readonly UISystem _ui;
    private readonly PointerEventData _data = new();
    private readonly List<Node> _hovered = new();
    private bool _pressed;

    internal EventSystem(World world, UISystem ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>Pixels the pointer must move while down before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>The pointer's event data as of the last event (read-only for callers).</summary>
    public PointerEventData CurrentPointer => _data;

    /// <summary>True when a raycast target of the UI is under the pointer this frame.</summary>
    public bool IsPointerOverGameObject() => _data.pointerCurrentRaycast.HasValue;

    internal void Process(InputState input)
    {
        var pos = input.PointerPosition;
        var hit = _ui.Raycast(pos);
        _data.Reset();
        _data.delta = input.PointerDelta;
        _data.position = pos;
        _data.pointerCurrentRaycast = hit;
        var target = hit?.gameObject;

        UpdateHover(target);

        if (input.PointerDown && !_pressed) Press(target, hit, pos);
        if (_pressed && input.PointerDelta != Vector2.Zero) Move(pos);
        if (_pressed && !input.PointerHeld) Release(target);

        if (input.ScrollDelta != 0 && target != null)
        {
            _data.scrollDelta = new Vector2(0, input.ScrollDelta);
            ExecuteHierarchy<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
            _data.scrollDelta = Vector2.Zero;
        }
    }

    private void Press(Node? target, RaycastResult? hit, Vector2 pos)
    {
        _pressed = true;
        _data.pressPosition = pos;
        _data.button = InputButton.Left;
        _data.eligibleForClick = true;
        _data.dragging = false;
        _data.pointerPressRaycast = hit;
        _data.pressEventCamera = hit?.canvas.eventCamera;
        _data.rawPointerPress = target;
        _data.pointerPress = null;
        _data.pointerDrag = null;
        if (target == null) return;

        var press = ExecuteHierarchy<IPointerDownHandler>(target, static (h, d) => h.OnPointerDown(d));
        _data.pointerPress = press ?? GetEventHandler<IPointerClickHandler>(target);
        _data.pointerDrag = GetEventHandler<IDragHandler>(target);
        if (_data.pointerDrag != null) Execute<IInitializePotentialDragHandler>(_data.pointerDrag, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(Vector2 pos)
    {
        var drag = _data.pointerDrag;
        if (drag == null || !drag.IsAlive()) return;
        if (!_data.dragging && (pos - _data.pressPosition).Length() >= pixelDragThreshold)
        {
            _data.dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d));
        }
        if (!_data.dragging) return;
        if (_data.pointerPress != null && _data.pointerPress != drag)
        {
            Execute<IPointerUpHandler>(_data.pointerPress, static (h, d) => h.OnPointerUp(d));
            _data.eligibleForClick = false;
            _data.pointerPress = null;
            _data.rawPointerPress = null;
        }
        Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d));
    }

    private void Release(Node? target)
    {
        _pressed = false;
        var press = _data.pointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
        var clickHandler = target != null ? GetEventHandler<IPointerClickHandler>(target) : null;
        if (press != null && press == clickHandler && _data.eligibleForClick)
        {
            float now = (float)_world.Time.RealtimeSinceStartup;
            _data.clickCount = now - _data.clickTime < 0.3f ? _data.clickCount + 1 : 1;
            _data.clickTime = now;
            Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        }
        if (_data.dragging && _data.pointerDrag != null) Execute<IEndDragHandler>(_data.pointerDrag, static (h, d) => h.OnEndDrag(d));
        _data.pointerPress = null;
        _data.rawPointerPress = null;
        _data.pointerDrag = null;
        _data.dragging = false;
        _data.eligibleForClick = false;
    }

    private void UpdateHover(Node? target)
    {
        var now = new List<Node>();
        for (var n = target; n != null; n = n.Parent) now.Add(n);
        foreach (var old in _hovered.ToArray())
            if (!now.Contains(old) && old.IsAlive())
                Execute<IPointerExitHandler>(old, static (h, d) => h.OnPointerExit(d));
        for (int i = now.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(now[i]))
                Execute<IPointerEnterHandler>(now[i], static (h, d) => h.OnPointerEnter(d));
        _hovered.Clear();
        _hovered.AddRange(now);
        _data.pointerEnter = target;
    }
}
