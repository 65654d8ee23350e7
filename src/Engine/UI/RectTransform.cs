using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// The rectangle of a UI node, laid out relative to its parent's rectangle.
/// <para>Frame of reference: all values are in the parent's local units. The anchors are fractions (0-1) of the parent
/// rectangle; the pivot is a fraction of this rectangle; <see cref="anchoredPosition"/> is the pivot's offset from the
/// anchor reference point (the anchors blended by the pivot). The component drives the node's
/// <see cref="Scene.Transform.LocalPosition"/>: x, y = anchor reference + anchored position, z = anchored depth.
/// A root canvas sets its own rectangle from the screen, so the world positions of UI nodes are canvas space: for an
/// overlay canvas, world units are screen pixels with the origin at the bottom-left corner.</para>
/// <para>Moving the node's transform directly is allowed: the anchored position follows it.</para>
/// </summary>
public sealed partial class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _anchored;
    private Vector3 _lastWritten;
    private bool _claimed;
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    /// <summary>Set by a root canvas: its pose comes from the screen, not from the anchored position.</summary>
    internal bool DrivenByCanvas;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    public Vector2 anchoredPosition
    {
        get { Pull(); return new Vector2(_anchored.X, _anchored.Y); }
        set { Pull(); _anchored = new Vector3(value, _anchored.Z); Changed(); }
    }

    /// <summary>Anchored position with depth: z is the node's local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { Pull(); return _anchored; }
        set { Pull(); _anchored = value; Changed(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            Pull();
            _anchored += new Vector3(offset * (Vector2.One - _pivot), 0);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            Pull();
            _anchored += new Vector3(offset * _pivot, 0);
            Changed();
        }
    }

    /// <summary>The rectangle in this node's local units, the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rect transform of the parent node, or none.</summary>
    public RectTransform? parentRect => Node?.Parent?.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Stretches over the parent: anchors (0,0)-(1,1), no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        offsetMin = Vector2.Zero;
        offsetMax = Vector2.Zero;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        EnsureLayoutUp();
        var r = rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    protected override void Awake() => ApplySubtree();

    private Vector2 Size() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ParentSize() => parentRect?.Size() ?? Vector2.Zero;
}
