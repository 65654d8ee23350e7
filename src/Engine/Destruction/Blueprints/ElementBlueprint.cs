using System.Text.Json.Serialization;

namespace Demolition.Engine.Destruction;

/// <summary>
/// One element of a structure; its JSON "type" picks the record. <see cref="Position"/> is the centre of the
/// element's footprint at its base; <see cref="Rotation"/> turns it about +Y. Brick, colour and strength default to
/// the structure's. Each kind checks its own sizes, tells how many pieces it will make at most (from its dimensions
/// alone, so that an absurd element is refused before anything is built) and builds them.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(WallBlueprint), "wall")]
[JsonDerivedType(typeof(TowerBlueprint), "tower")]
[JsonDerivedType(typeof(FloorBlueprint), "floor")]
[JsonDerivedType(typeof(ColumnBlueprint), "column")]
[JsonDerivedType(typeof(RoofBlueprint), "roof")]
[JsonDerivedType(typeof(ArchBlueprint), "arch")]
[JsonDerivedType(typeof(PyramidBlueprint), "pyramid")]
public abstract record ElementBlueprint
{
    /// <summary>The values of "type", in the order messages list them.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["wall", "tower", "floor", "column", "roof", "arch", "pyramid"];

    public float[]? Position { get; init; }
    public float Rotation { get; init; }
    public float[]? Brick { get; init; }
    public string? Color { get; init; }
    public float? Strength { get; init; }

    /// <summary>
    /// Checks the element's sizes (the first problem goes to <see cref="ElementBuild.Error"/>) and returns an upper
    /// bound of the pieces <see cref="Build"/> makes. Computed in doubles: absurd sizes give a large number, never
    /// an overflow or a long loop.
    /// </summary>
    internal abstract double CountPieces(ElementBuild b);

    /// <summary>Adds the element's pieces; called only after <see cref="CountPieces"/> found no problem.</summary>
    internal abstract void Build(ElementBuild b);
}
