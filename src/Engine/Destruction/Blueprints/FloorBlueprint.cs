using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>A flat slab of square tiles (1 m, or the element's own brick length) in staggered rows.</summary>
public sealed record FloorBlueprint : ElementBlueprint
{
    public float? Width { get; init; }
    /// <summary>The width when absent.</summary>
    public float? Depth { get; init; }
    /// <summary>0.2 m when absent.</summary>
    public float? Thickness { get; init; }

    private (float Width, float Depth, Vector3 Tile) Resolve(ElementBuild b)
    {
        float w = b.Size(Width, "width", 0), d = b.Size(Depth ?? Width, "depth", 0), t = b.Size(Thickness, "thickness", 0.2f);
        float tile = Brick != null ? b.Brick.X : 1f;
        return (w, d, new Vector3(tile, t, tile));
    }

    internal override double CountPieces(ElementBuild b)
    {
        var (w, d, tile) = Resolve(b);
        return ElementBuild.FillPieces(w, d, tile);
    }

    internal override void Build(ElementBuild b)
    {
        var (w, d, tile) = Resolve(b);
        b.Fill(w, d, 0, tile, 0);
    }
}
