namespace Demolition.Engine.Destruction;

/// <summary>
/// A structure as authored in JSON: default brick settings and a list of elements. Lengths in metres, angles in
/// degrees, colours as "#RRGGBB". The structure's local origin is on the ground; +Y up.
/// </summary>
public sealed class StructureBlueprint
{
    public string? name;
    /// <summary>Default brick size (length along the wall, height, depth), metres.</summary>
    public float[]? brick;
    public string? color;
    /// <summary>Damage a piece takes before it breaks loose.</summary>
    public float? strength;
    /// <summary>kg/m³; a piece's mass is its volume times this.</summary>
    public float? density;
    public List<ElementBlueprint>? elements;
}

/// <summary>
/// One element. <see cref="type"/>: "wall", "tower", "floor", "column", "roof", "arch" or "pyramid".
/// <see cref="position"/> is the centre of the element's footprint at its base; <see cref="rotation"/> turns it about +Y.
/// </summary>
public sealed class ElementBlueprint
{
    public string? type;
    public float[]? position;
    public float rotation;
    public float? length;
    public float? width;
    public float? depth;
    public float? height;
    public float? thickness;
    public float? radius;
    public int? segments;
    public int? steps;
    public int? levels;
    /// <summary>Tower: "square" or "round". Roof: "stepped" or "pyramid".</summary>
    public string? shape;
    public float[]? brick;
    public string? color;
    public float? strength;
    /// <summary>Walls: rectangular holes (windows, doors) in wall coordinates.</summary>
    public List<OpeningBlueprint>? openings;
}

/// <summary>A hole in a wall: <see cref="x"/> from the wall's left end, <see cref="y"/> from its base, metres.</summary>
public sealed class OpeningBlueprint
{
    public float x;
    public float y;
    public float width;
    public float height;
}
