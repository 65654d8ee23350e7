using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>
/// A roof of brick layers stepping in from the edges: "stepped" (the default; in from the two long sides only) or
/// "pyramid" (in from all four sides).
/// </summary>
public sealed record RoofBlueprint : ElementBlueprint
{
    public float? Width { get; init; }
    /// <summary>The width when absent.</summary>
    public float? Depth { get; init; }
    /// <summary>Layers; as many as fit two bricks in per layer when absent.</summary>
    public int? Steps { get; init; }
    /// <summary>"stepped" or "pyramid".</summary>
    public string? Shape { get; init; }

    private bool IsPyramid => Shape?.Trim().ToLowerInvariant() == "pyramid";

    private (float Width, float Depth, int Steps) Resolve(ElementBuild b)
    {
        float w = b.Size(Width, "width", 0), d = b.Size(Depth ?? Width, "depth", 0);
        if (Shape?.Trim().ToLowerInvariant() is not (null or "stepped" or "pyramid"))
            b.Fail($"shape must be \"stepped\" or \"pyramid\", not \"{Shape}\".");
        if (b.Error != null) return (w, d, 0);
        int steps = b.Count(Steps, "steps", Math.Max(1, (int)(MathF.Min(w, IsPyramid ? d : w) / (2 * b.Brick.X))), 1);
        return (w, d, steps);
    }

    internal override double CountPieces(ElementBuild b)
    {
        var (w, d, steps) = Resolve(b);
        return steps * ElementBuild.FillPieces(w, d, b.Brick);
    }

    internal override void Build(ElementBuild b)
    {
        var (w, d, steps) = Resolve(b);
        float inset = w / (2 * steps + 1);
        float insetD = d / (2 * steps + 1);
        for (int k = 0; k < steps; k++)
        {
            float lw = w - 2 * k * inset;
            float ld = IsPyramid ? d - 2 * k * insetD : d;
            b.Fill(lw, ld, k * b.Brick.Y, b.Brick, k % 2 == 1 ? 1 : 0);
        }
    }
}
