namespace Demolition.Engine.Destruction;

/// <summary>Where a held piece's neighbour lies, seen from the piece.</summary>
internal enum LinkKind : byte
{
    Beside = 0,
    Below = 1,
    Above = 2,
}
