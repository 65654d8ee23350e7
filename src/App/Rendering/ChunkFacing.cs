using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// The faces of a chunk that point one way (one of the six world axis directions): a run of quads in the chunk's
/// slot of its <see cref="ChunkPage"/>. When all of them share one normal, the whole run is skipped on the CPU while
/// it faces away from the viewer: a software rasteriser pays for every vertex it is sent, culled or not.
/// </summary>
internal sealed class ChunkFacing
{
    /// <summary>First quad in the page, and how many.</summary>
    public int First;
    public int Faces;
    /// <summary>The faces' common normal, or zero when they differ (then the mesh is always drawn).</summary>
    public Vector3 Normal;
    /// <summary>The smallest <c>dot(point, Normal)</c> over the faces: they all face away from a point below it.</summary>
    public float MinOffset;

    /// <summary>Whether some face can be seen from <paramref name="eye"/> (a point), or lit along <paramref name="eye"/> when <paramref name="direction"/>.</summary>
    public bool FacesToward(Vector3 eye, bool direction)
    {
        if (Normal == Vector3.Zero) return true;
        return direction ? Vector3.Dot(eye, Normal) < 1e-4f : Vector3.Dot(eye, Normal) > MinOffset - 1e-3f;
    }

    /// <summary>Which of the six facings a normal belongs to: its largest component's axis, times two, plus one when negative.</summary>
    public static int Of(Vector3 n)
    {
        var a = Vector3.Abs(n);
        int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        float v = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        return axis * 2 + (v < 0 ? 1 : 0);
    }
}
