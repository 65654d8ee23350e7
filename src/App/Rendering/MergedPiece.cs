using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;

namespace Demolition.App.Rendering;

/// <summary>A neighbour that covers part of one face of a piece: bit k of <see cref="Mask"/> is face sample k.</summary>
internal readonly record struct CoverLink(Shard Neighbour, byte Face, ushort Mask);

/// <summary>What the renderer knows of one cube renderer: whether it is a structure piece and which merged chunk holds it.</summary>
internal sealed class MergedPiece(MeshRenderer renderer, Shard? shard)
{
    public readonly MeshRenderer Renderer = renderer;
    /// <summary>None when the renderer is not a structure piece (drawn instanced always).</summary>
    public readonly Shard? Shard = shard;
    /// <summary>The renderer's transform, and its body's hold on the structure (none until it has a body): read every frame, one hop away.</summary>
    public readonly Demolition.Engine.Scene.Transform Transform = renderer.Node.Transform;
    public ActivationRecord? Activation = shard?.rigid?.activation;
    /// <summary>Held by its structure when the frame looked (see <see cref="HeldPieceMeshes.TryAbsorb"/>); once let go after being held, it stays loose.</summary>
    public bool Held, SeenHeld, Loose;
    public PieceChunk? Chunk;
    /// <summary>Its faces are in the chunk's current mesh.</summary>
    public bool InMesh;
    /// <summary>Waiting to be given a chunk.</summary>
    public bool Pending;
    /// <summary>Where it stood when the chunks were cut (world).</summary>
    public System.Numerics.Vector3 ChunkedAt;
    /// <summary>Transform version and colour the mesh was built with; a change rebuilds the chunk.</summary>
    public int BuiltVersion;
    public Color BuiltColor;
    public float BuiltGloss;
    /// <summary>Neighbours covering its faces, worked out once from the pieces as they stood; none until needed.</summary>
    public CoverLink[]? Cover;

    /// <summary>
    /// While loose: the body carrying it and that body's carried revision at the last look, and the faces the pieces it
    /// carries cover (kept by <see cref="GroupCover"/>, which tracks it, and may have it to work out again).
    /// </summary>
    public bool GroupTracked, GroupStale;
    public Demolition.Engine.Physics.RigidBody? Carrier;
    public int CarrierRevision;
    public int GroupHidden;

    /// <summary>Transform version seen in the last frame and for how many frames in a row it has stayed (see <see cref="StillCubePages"/>).</summary>
    public int SeenVersion = -1;
    public int StillFrames;
    /// <summary>The still cubes' cell holding it, or none; its quads there; what they were written from; the frame that last found it unchanged.</summary>
    public StillCubePages.Cell? StillCell;
    public int[]? StillQuads;
    public int StillQuadCount;
    public int SlotVersion;
    public uint SlotRgba;
    public int SlotHidden;
    public int SlotFrame;
    /// <summary>Where the slotted cube stands and whether it counts for the shadow box (not a huge one like the ground).</summary>
    public System.Numerics.Vector3 SlotCentre;
    public bool SlotCasts;
    /// <summary>The world matrix the slotted cube was written from.</summary>
    public System.Numerics.Matrix4x4 SlotWorld;
    /// <summary>Faces (bit per face index, its hidden ones aside) that other resting cubes cover, kept up to date as they come and go.</summary>
    public int CoverAll;
    /// <summary>Of those, the faces its written quads leave out (the ones the eye would see otherwise).</summary>
    public int StillCover;
    /// <summary>Its box is kept by <see cref="RestingCover"/>; the box's bounds there; a mark for finding each neighbour once.</summary>
    public bool InCoverGrid;
    public System.Numerics.Vector3 CoverMin, CoverMax;
    public int CoverMark;
    /// <summary>Waiting for its cover to be worked out (see <see cref="StillCubePages.ResolveCovers"/>).</summary>
    public bool CoverQueued;
}
