using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below its node to the node's rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component
{
}
