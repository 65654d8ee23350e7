using System.Numerics;

namespace Demolition.Engine.Destruction;

/// <summary>A stepped pyramid of cubes a brick long: the base is <see cref="Levels"/> blocks square, one less per level up.</summary>
public sealed record PyramidBlueprint : ElementBlueprint
{
    public int? Levels { get; init; }
    /// <summary>Read as <see cref="Levels"/> when that is absent.</summary>
    public int? Steps { get; init; }

    internal override double CountPieces(ElementBuild b)
    {
        double n = b.Count(Levels ?? Steps, "levels", 0, 1);
        // Level m blocks square holds m rows of at most m + 1 blocks: the sum of m (m + 1) for m = 1..n.
        return n * (n + 1) * (n + 2) / 3;
    }

    internal override void Build(ElementBuild b)
    {
        int levels = Levels ?? Steps ?? 0;
        float block = b.Brick.X;
        for (int k = 0; k < levels; k++)
        {
            float side = (levels - k) * block;
            b.Fill(side, side, k * b.Brick.Y, new Vector3(block, b.Brick.Y, block), k % 2);
        }
    }
}
