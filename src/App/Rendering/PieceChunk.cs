using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// A few hundred neighbouring held pieces of one structure drawn as one static mesh in world space, holding only
/// the faces no held neighbour covers. Rebuilt when one of its pieces (or a neighbour of one) changes; until then
/// its pieces are drawn instanced.
/// </summary>
internal sealed class PieceChunk
{
    public readonly List<MergedPiece> Members = new();
    /// <summary>The mesh, split by the way its faces point; empty facings have none.</summary>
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

    /// <summary>Meshes of the last build kept while the chunk is rebuilt, so their GPU buffers can be written again.</summary>
    public readonly List<Raylib_cs.Mesh> Spare = new();

    /// <summary>Moves the facings' meshes to <see cref="Spare"/>.</summary>
    public void Recycle()
    {
        foreach (var f in Facings) Spare.Add(f.Mesh);
        Facings.Clear();
    }

    public void UnloadSpares()
    {
        foreach (var m in Spare) Raylib_cs.Raylib.UnloadMesh(m);
        Spare.Clear();
    }

    public void UnloadMesh()
    {
        Recycle();
        UnloadSpares();
    }
}
