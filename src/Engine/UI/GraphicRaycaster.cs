using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Lets the graphics of its node's canvas (those whose nearest canvas it is) take pointer input. Without one on a
/// canvas, its graphics are drawn but never hit.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>The graphics of this raycaster's canvas under a screen point, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas == null || Node.World == null) return;
        foreach (var hit in World.UI.RaycastAll(screenPoint))
            if (hit.canvas == canvas) results.Add(hit);
    }
}
