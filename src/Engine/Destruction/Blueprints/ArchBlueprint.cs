using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>Two pillars of blocks with a half ring of <see cref="Segments"/> voussoirs spanning the gap between them.</summary>
public sealed record ArchBlueprint : ElementBlueprint
{
    /// <summary>The clear span between the pillars; <see cref="Length"/> when absent.</summary>
    public float? Width { get; init; }
    public float? Length { get; init; }
    /// <summary>Height of the pillars; the ring starts on top of them.</summary>
    public float? Height { get; init; }
    /// <summary>Depth of pillars and ring; the brick's depth when absent.</summary>
    public float? Thickness { get; init; }
    /// <summary>Side of the pillars along the span and the ring's radial size; the brick's length when absent.</summary>
    public float? Depth { get; init; }
    /// <summary>Voussoirs in the ring; 9 when absent.</summary>
    public int? Segments { get; init; }

    private (float Span, float Pillar, float Depth, float PillarWidth, int Segments) Resolve(ElementBuild b) =>
        (b.Size(Width ?? Length, "width", 0), b.Size(Height, "height", 0), b.Size(Thickness, "thickness", b.Brick.Z),
         b.Size(Depth, "depth", b.Brick.X), b.Count(Segments, "segments", 9, 2));

    internal override double CountPieces(ElementBuild b)
    {
        var (_, pillar, _, _, n) = Resolve(b);
        return 2 * ElementBuild.Courses(pillar, b.Brick.Y) + n;
    }

    internal override void Build(ElementBuild b)
    {
        var (span, pillar, depth, pw, n) = Resolve(b);
        int blocks = (int)ElementBuild.Courses(pillar, b.Brick.Y);
        float bh = pillar / blocks;
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < blocks; k++)
                b.Add(new Vector3(side * (span / 2 + pw / 2), k * bh + bh / 2, 0), Quaternion.Identity, new Vector3(pw, bh, depth));
        float mid = span / 2 + pw / 2;
        float chord = 2 * mid * MathF.Sin(MathF.PI / (2 * n));
        for (int i = 0; i < n; i++)
        {
            float t = MathF.PI - (i + 0.5f) * MathF.PI / n;
            var centre = new Vector3(mid * MathF.Cos(t), pillar + mid * MathF.Sin(t), 0);
            // Local X along the ring, local Y outward.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t - MathF.PI / 2);
            b.Add(centre, rot, new Vector3(chord, pw, depth));
        }
    }
}
