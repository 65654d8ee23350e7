namespace Demolition.Engine.Scene;

/// <summary>
/// Size of the drawing surface in pixels, set by the host. Screen points everywhere in the engine are pixels
/// with the origin at the bottom-left corner and y growing upward.
/// </summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
}
