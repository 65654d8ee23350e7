using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// One cell of a falling section: its pieces, carried by the section's body, and the node of the single box that
/// stands in for them in collisions while the section falls whole.
/// </summary>
internal sealed class SectionCell(List<Shard> pieces, Node box)
{
    public readonly List<Shard> Pieces = pieces;
    public readonly Node Box = box;
    /// <summary>Mean world height of the pieces when the section began to shatter.</summary>
    public float Height;
    /// <summary>The cell has become a chunk (or single pieces) of its own.</summary>
    public bool Released;
}
