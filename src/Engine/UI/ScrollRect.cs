using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Lets the pointer drag <see cref="content"/> inside <see cref="viewport"/> (this node's rectangle when unset) along
/// the enabled axes, clamped so the content never uncovers the viewport; content smaller than the viewport stays
/// where its pivot puts it. The mouse wheel scrolls vertically (or horizontally when only that axis is on).
/// Positions are the content's anchored position in the viewport's local units.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 20f;
    /// <summary>Called with the normalised position whenever the content moves.</summary>
    [field: RunTimeState] public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    [RunTimeState] private Vector2 _pointerStartLocal;
    [RunTimeState] private Vector2 _contentStart;
    [RunTimeState] private bool _dragging;

    public bool isDragging => _dragging;

    private RectTransform View => viewport ?? Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.pressPosition, eventData.pressEventCamera, out _pointerStartLocal)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out var local)) return;
        SetContentPosition(_contentStart + (local - _pointerStartLocal));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled) return;
        var d = eventData.scrollDelta * scrollSensitivity;
        // The wheel moves the content up (showing what is below) when turned toward the user.
        var step = vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        SetContentPosition(content.anchoredPosition + step);
    }

    /// <summary>Moves the content to an anchored position, keeping disabled axes and the clamp.</summary>
    public void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (movementType == MovementType.Clamped)
        {
            content.anchoredPosition = position;
            position += ClampOffset();
        }
        content.anchoredPosition = position;
        if (position != current) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>0 at the left/bottom end of the scrollable range, 1 at the right/top end; 0 on an axis with no range.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var (view, bounds) = Bounds();
            return new Vector2(Norm(view.xMin - bounds.xMin, bounds.width - view.width), Norm(view.yMin - bounds.yMin, bounds.height - view.height));
        }
        set
        {
            if (content == null) return;
            var (view, bounds) = Bounds();
            float dx = (view.xMin - bounds.xMin) - value.X * Math.Max(0, bounds.width - view.width);
            float dy = (view.yMin - bounds.yMin) - value.Y * Math.Max(0, bounds.height - view.height);
            SetContentPosition(content.anchoredPosition + new Vector2(horizontal ? dx : 0, vertical ? dy : 0));
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    private static float Norm(float offset, float range) => range <= 0.001f ? 0 : Math.Clamp(offset / range, 0, 1);

    // The viewport's rectangle and the content's bounds, both in the viewport's local units.
    private (Rect view, Rect bounds) Bounds()
    {
        var vp = View;
        var view = vp.rect;
        if (content == null) return (view, view);
        var cr = content.rect;
        var toView = content.Transform.LocalToWorld * vp.Transform.WorldToLocal;
        var a = Vector3.Transform(new Vector3(cr.xMin, cr.yMin, 0), toView);
        var b = Vector3.Transform(new Vector3(cr.xMax, cr.yMax, 0), toView);
        var bounds = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return (view, bounds);
    }

    // How far to move the content so that it covers the viewport again.
    private Vector2 ClampOffset()
    {
        var (view, bounds) = Bounds();
        var pivot = content!.pivot;
        // Content smaller than the viewport is treated as viewport-sized around its pivot.
        if (bounds.width < view.width)
        {
            float grow = view.width - bounds.width;
            bounds = new Rect(bounds.x - grow * pivot.X, bounds.y, view.width, bounds.height);
        }
        if (bounds.height < view.height)
        {
            float grow = view.height - bounds.height;
            bounds = new Rect(bounds.x, bounds.y - grow * pivot.Y, bounds.width, view.height);
        }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (bounds.xMin > view.xMin) offset.X = view.xMin - bounds.xMin;
            else if (bounds.xMax < view.xMax) offset.X = view.xMax - bounds.xMax;
        }
        if (vertical)
        {
            if (bounds.yMin > view.yMin) offset.Y = view.yMin - bounds.yMin;
            else if (bounds.yMax < view.yMax) offset.Y = view.yMax - bounds.yMax;
        }
        return offset;
    }
}
