namespace Demolition.Engine.Destruction;

/// <summary>A hole in a wall: <see cref="X"/> from the wall's left end, <see cref="Y"/> from its base, metres.</summary>
public sealed record OpeningBlueprint
{
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    internal bool Contains(float s, float y) => s > X && s < X + Width && y > Y && y < Y + Height;
}
