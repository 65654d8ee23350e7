using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>A square pillar of stacked blocks, each about a brick high.</summary>
public sealed record ColumnBlueprint : ElementBlueprint
{
    public float? Height { get; init; }
    /// <summary>Side of the square section; 0.4 m when absent.</summary>
    public float? Width { get; init; }

    private (float Height, float Width) Resolve(ElementBuild b) => (b.Size(Height, "height", 0), b.Size(Width, "width", 0.4f));

    internal override double CountPieces(ElementBuild b) => ElementBuild.Courses(Resolve(b).Height, b.Brick.Y);

    internal override void Build(ElementBuild b)
    {
        var (h, w) = Resolve(b);
        int blocks = (int)ElementBuild.Courses(h, b.Brick.Y);
        float bh = h / blocks;
        for (int k = 0; k < blocks; k++) b.Add(new Vector3(0, k * bh + bh / 2, 0), Quaternion.Identity, new Vector3(w, bh, w));
    }
}
