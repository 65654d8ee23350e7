using System.Numerics;
using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>One vertex of a graphic's mesh: position (the graphic's local units, or screen pixels in a draw item), colour, texture coordinate (0-1, origin bottom-left).</summary>
public readonly record struct UIVertex(Vector2 Position, Color Color, Vector2 Uv);
