using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>The graphic hit by a pointer raycast, its canvas and the point.</summary>
public readonly record struct RaycastResult(Graphic graphic, Canvas canvas, Vector2 screenPosition)
{
    public Node gameObject => graphic.Node;
}
