namespace Demolition.Engine.Destruction;

/// <summary>
/// A structure as authored in JSON: default brick settings and a list of elements. Lengths in metres, angles in
/// degrees, colours as "#RRGGBB". The structure's local origin is on the ground; +Y up.
/// </summary>
public sealed record StructureBlueprint
{
    public string? Name { get; init; }
    /// <summary>Default brick size (length along the wall, height, depth), metres.</summary>
    public float[]? Brick { get; init; }
    public string? Color { get; init; }
    /// <summary>Damage a piece takes before it breaks loose.</summary>
    public float? Strength { get; init; }
    /// <summary>kg/m³; a piece's mass is its volume times this. 1000 when not given.</summary>
    public float? Density { get; init; }
    public List<ElementBlueprint?>? Elements { get; init; }
}
