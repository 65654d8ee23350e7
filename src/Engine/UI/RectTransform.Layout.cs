using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

public sealed partial class RectTransform
{
    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = parentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.rect;
        return pr.min + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Takes over a direct change of the node's local position as a change of the anchored position.</summary>
    private void Pull()
    {
        if (Node == null || !_claimed || DrivenByCanvas) return;
        var lp = Transform.LocalPosition;
        if (lp == _lastWritten) return;
        var r = AnchorReference();
        _anchored = new Vector3(lp.X - r.X, lp.Y - r.Y, lp.Z);
        _lastWritten = lp;
    }

    private void Changed()
    {
        if (Node != null) ApplySubtree();
    }

    /// <summary>Writes this node's local position from its layout, then lays out the rect transforms below it.</summary>
    internal void ApplySubtree()
    {
        if (Node == null) return;
        Apply();
        ApplyChildren(Node);
    }

    private static void ApplyChildren(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) ApplyBelow(children[i]);
    }

    private static void ApplyBelow(Node node)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt != null) { rt.ApplySubtree(); return; }
        ApplyChildren(node);
    }

    private void Apply()
    {
        if (!DrivenByCanvas)
        {
            Pull();
            _claimed = true;
            var r = AnchorReference();
            var lp = new Vector3(r.X + _anchored.X, r.Y + _anchored.Y, _anchored.Z);
            if (Transform.LocalPosition != lp) Transform.LocalPosition = lp;
            _lastWritten = lp;
        }
        var size = Size();
        if (size != _lastSize)
        {
            bool first = float.IsNaN(_lastSize.X);
            _lastSize = size;
            if (!first && Node.World != null) NotifySizeChanged();
        }
    }

    private void NotifySizeChanged()
    {
        foreach (var c in Node.Components)
            if (c is IRectTransformDimensionsChangeHandler h && c.IsActiveAndEnabled)
                World.Guard(c, _ => h.OnRectTransformDimensionsChange());
    }

    /// <summary>Brings the layout of this node and its ancestors up to date (root canvas first).</summary>
    internal void EnsureLayoutUp()
    {
        if (Node == null) return;
        var chain = new List<RectTransform>();
        for (var n = Node; n != null; n = n.Parent)
        {
            var rt = n.GetComponent<RectTransform>();
            if (rt != null) chain.Add(rt);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var rt = chain[i];
            var canvas = rt.Node.GetComponent<Canvas>();
            if (canvas != null && canvas.Enabled) canvas.DriveRoot();
            rt.Apply();
        }
    }

    /// <summary>Called by a root canvas: sets the rectangle from the screen without touching the transform.</summary>
    internal void SetDrivenSize(Vector2 size)
    {
        DrivenByCanvas = true;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
    }
}
