using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The outcome of building a blueprint: a detached template root (instantiate it to use it), or an error text naming
/// the source and the problem.
/// </summary>
public readonly record struct StructureBuildResult(Node? Root, string? Error, int PieceCount, int LinkCount)
{
    public bool Ok => Error == null && Root != null;

    public static StructureBuildResult Fail(string error) => new(null, error, 0, 0);
}
