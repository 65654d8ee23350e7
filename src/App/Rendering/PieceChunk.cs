using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// A few hundred neighbouring held pieces of one structure drawn as static quads in world space (a slot of a shared
/// <see cref="ChunkPage"/>), holding only the faces no held neighbour covers. Rebuilt when one of its pieces (or a
/// neighbour of one) changes; until then its pieces are drawn instanced.
/// </summary>
internal sealed class PieceChunk
{
    public readonly List<MergedPiece> Members = new();
    /// <summary>Its quads, split by the way they point; empty facings have none.</summary>
    public readonly List<ChunkFacing> Facings = new();
    public bool HasMesh => Facings.Count > 0;
    /// <summary>Needs a rebuild; set at any time, acted on between frames.</summary>
    public bool Dirty = true;
    /// <summary>Its mesh is drawn this frame (decided when the frame starts).</summary>
    public bool Drawable;
    /// <summary>Pieces in the mesh, and how many of them the frame found unchanged.</summary>
    public int InMeshCount;
    public int Seen;
    public Vector3 Centre;
    public float Radius;
    public bool Queued;

    /// <summary>The page holding its quads, and its slot there (first quad, quads it has room for); none before its first build.</summary>
    public ChunkPage? Page;
    public int PageIndex, SlotStart, SlotCount;

    /// <summary>Gives its slot back to the page: it draws nothing until built again.</summary>
    public void UnloadMesh()
    {
        Facings.Clear();
        Page?.Free(SlotStart, SlotCount);
        Page = null;
        SlotCount = 0;
    }
}
