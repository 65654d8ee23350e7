using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// Turns a chunk's pieces into world-space quads of their exposed faces, grouped by facing (see <see cref="ChunkFacing"/>):
/// 4 vertices and 2 triangles per row of faces, flat normals, colour per vertex (alpha = gloss). Wound like Raylib's
/// own meshes. Needs a live GL context to upload.
/// </summary>
internal sealed class ChunkMeshBuilder
{
    /// <summary>Most pieces in one chunk: 6 faces x 4 vertices of each must fit 16-bit indices.</summary>
    public const int MaxPieces = 2700;

    private Vector3[] _pos = new Vector3[1024];
    private Vector3[] _nor = new Vector3[1024];
    private Vector2[] _uv = new Vector2[1024];
    private Vector2[] _uv2 = new Vector2[1024];
    private uint[] _col = new uint[1024];
    private int _count;

    // Corners of each face in unit-cube coordinates, counter-clockwise seen from outside in a right-handed frame.
    private static readonly Vector3[][] s_corners = BuildCorners();

    /// <summary>Corner <paramref name="k"/> of face <paramref name="face"/> (the facing index) of the unit cube, in the quads' winding.</summary>
    internal static Vector3 CubeCorner(int face, int k) => s_corners[face][k];

    private static Vector3[][] BuildCorners()
    {
        var faces = new Vector3[6][];
        for (int f = 0; f < 6; f++)
        {
            int axis = f >> 1;
            float s = (f & 1) == 0 ? 0.5f : -0.5f;
            Vector3 P(float a, float b) => axis switch
            {
                0 => new Vector3(s, a, b),
                1 => new Vector3(b, s, a),
                _ => new Vector3(a, b, s),
            };
            var c = new[] { P(-0.5f, -0.5f), P(0.5f, -0.5f), P(0.5f, 0.5f), P(-0.5f, 0.5f) };
            var n = axis switch { 0 => Vector3.UnitX, 1 => new Vector3(0, 1, 0), _ => Vector3.UnitZ } * MathF.Sign(s);
            if (Vector3.Dot(Vector3.Cross(c[1] - c[0], c[2] - c[0]), n) < 0) (c[1], c[3]) = (c[3], c[1]);
            faces[f] = c;
        }
        return faces;
    }

    /// <summary>One exposed face of a piece: its centre, the half extents along its two in-plane axes, its look.</summary>
    private struct Face
    {
        public Vector3 Centre, U, V, Normal;
        public float HalfU, HalfV;
        public uint Rgba;
        public int Facing;
        /// <summary>Which face of its cube: fixes the corners' order (the winding) in face coordinates.</summary>
        public int Local;
        public bool Mirrored;
        public (long, long, long, long, long, int, uint) Row;
        public float Along;
    }

    private Face[] _faces = new Face[256];
    private int _faceCount;

    /// <summary>
    /// Rebuilds the chunk's quads (in its slot of <paramref name="pages"/>) from the members marked in the mesh; returns
    /// the quads written. Faces of equal pieces that continue each other in a row (same plane, size and look, edge to
    /// edge) go as one quad: a software rasteriser pays per triangle, and the surface patterns find each piece's edges
    /// from its size.
    /// </summary>
    public int Build(PieceChunk chunk, List<ChunkPage> pages)
    {
        _faceCount = 0;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var e in chunk.Members)
        {
            if (!e.InMesh) continue;
            var m = e.Renderer.Node.Transform.LocalToWorld;
            int hidden = e.Cover != null ? FaceCover.HiddenFaces(e.Cover) : 0;
            var c = e.Renderer.Color;
            uint rgba = Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(Math.Clamp(e.Renderer.Gloss, 0f, 1f)) << 24;
            // A mirroring matrix turns faces inside out: swap the winding back.
            bool mirrored = m.GetDeterminant() < 0;
            for (int f = 0; f < 6; f++)
            {
                if ((hidden & (1 << f)) != 0) continue;
                var corners = s_corners[f];
                // The face's in-plane axes in the order of its face coordinates (see FaceUv).
                int axis = f >> 1;
                int ua = axis == 0 ? 2 : 0, va = axis == 1 ? 2 : 1;
                var n = FaceCover.Axis(m, axis) * ((f & 1) == 0 ? 1f : -1f);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : new Vector3(0, 1, 0);
                var centre = Vector3.Transform(corners[0] * Mask(axis), m);
                var face = new Face
                {
                    Centre = centre,
                    U = FaceCover.Axis(m, ua) * 0.5f,
                    V = FaceCover.Axis(m, va) * 0.5f,
                    Normal = n,
                    Rgba = rgba,
                    Facing = ChunkFacing.Of(n),
                    Local = f,
                    Mirrored = mirrored,
                };
                face.HalfU = face.U.Length();
                face.HalfV = face.V.Length();
                face.Row = RowKey(face);
                face.Along = Vector3.Dot(centre, face.U) / (face.HalfU * face.HalfU + 1e-12f);
                if (_faceCount == _faces.Length) Array.Resize(ref _faces, _faces.Length * 2);
                _faces[_faceCount++] = face;
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector3.Transform(corners[k], m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        _count = 0;
        chunk.Facings.Clear();
        if (_faceCount > 0)
        {
            chunk.Centre = (min + max) * 0.5f;
            chunk.Radius = (max - min).Length() * 0.5f;
            for (int facing = 0; facing < 6; facing++)
                if (Facing(facing) is { } part) chunk.Facings.Add(part);
        }
        int quads = _count / 4;
        Place(chunk, pages, quads);
        return quads;
    }

    /// <summary>
    /// Writes the quads into the chunk's slot, moving it to a larger one (in any page, or a new page) when they do not
    /// fit; the slot keeps room to grow, as pieces that go bare their neighbours' faces.
    /// </summary>
    private void Place(PieceChunk chunk, List<ChunkPage> pages, int quads)
    {
        if (quads == 0)
        {
            chunk.UnloadMesh();
            return;
        }
        if (chunk.Page == null || quads > chunk.SlotCount)
        {
            chunk.Page?.Free(chunk.SlotStart, chunk.SlotCount);
            int want = Math.Min(ChunkPage.Capacity, quads + quads / 4 + 8);
            int index = 0, start = -1;
            while (index < pages.Count && !pages[index].TryAllocate(want, out start)) index++;
            if (index == pages.Count)
            {
                pages.Add(new ChunkPage());
                pages[index].TryAllocate(want, out start);
            }
            chunk.Page = pages[index];
            chunk.PageIndex = index;
            chunk.SlotStart = start;
            chunk.SlotCount = want;
        }
        foreach (var f in chunk.Facings) f.First += chunk.SlotStart;
        chunk.Page.Write(chunk.SlotStart, quads, _pos, _nor, _uv, _uv2, _col);
    }

    /// <summary>Keeps the component along the face's axis: a face corner times this is the face's centre.</summary>
    private static Vector3 Mask(int axis) => axis switch { 0 => Vector3.UnitX, 1 => new Vector3(0, 1, 0), _ => Vector3.UnitZ };

    /// <summary>The quads of the faces with <paramref name="facing"/>, rows joined, with their common normal if they share one.</summary>
    private ChunkFacing? Facing(int facing)
    {
        _order.Clear();
        for (int f = 0; f < _faceCount; f++)
            if (_faces[f].Facing == facing) _order.Add(f);
        if (_order.Count == 0) return null;
        // Rows: same line (plane, height across the row), same size and look; along the row by position.
        _order.Sort((a, b) =>
        {
            ref var fa = ref _faces[a];
            ref var fb = ref _faces[b];
            int c = fa.Row.CompareTo(fb.Row);
            return c != 0 ? c : fa.Along.CompareTo(fb.Along);
        });
        int start = _count / 4;
        var normal = _faces[_order[0]].Normal;
        bool shared = true;
        float minOffset = float.PositiveInfinity;
        for (int i = 0; i < _order.Count;)
        {
            ref var first = ref _faces[_order[i]];
            int run = 1;
            while (i + run < _order.Count && Continues(_faces[_order[i + run - 1]], _faces[_order[i + run]])
                && Near(first.Rgba, _faces[_order[i + run]].Rgba)) run++;
            ref var last = ref _faces[_order[i + run - 1]];
            shared &= Vector3.Dot(first.Normal, normal) > 0.99999f;
            minOffset = MathF.Min(minOffset, Vector3.Dot(first.Centre, normal));
            WriteQuad(first, last, run);
            i += run;
        }
        return new ChunkFacing
        {
            First = start,
            Faces = _count / 4 - start,
            Normal = shared ? normal : Vector3.Zero,
            MinOffset = minOffset,
        };
    }

    private readonly List<int> _order = new();

    /// <summary>Faces that may continue each other share this key (positions to the millimetre, the gloss).</summary>
    private static (long, long, long, long, long, int, uint) RowKey(in Face f)
    {
        static long Mm(float v) => (long)MathF.Round(v * 1000f);
        var u = f.U / (f.HalfU + 1e-12f);
        return (Mm(Vector3.Dot(f.Centre, f.Normal)), Mm(Vector3.Dot(f.Centre, f.V) / (f.HalfV + 1e-12f)), Mm(f.HalfU), Mm(f.HalfV),
            Mm(u.X) * 4_000_000 + Mm(u.Y) * 2_000 + Mm(u.Z), f.Local * 2 + (f.Mirrored ? 1 : 0), f.Rgba >> 24);
    }

    /// <summary>
    /// Colours close enough to share a quad: pieces of one material differ only by a slight random shade, which the
    /// lit shader gives back to each piece of a row past the first (see LitShaderSource).
    /// </summary>
    private static bool Near(uint a, uint b)
    {
        for (int shift = 0; shift < 24; shift += 8)
            if (Math.Abs((int)(a >> shift & 0xFF) - (int)(b >> shift & 0xFF)) > MaxShadeStep) return false;
        return true;
    }

    /// <summary>Largest difference per colour channel (of 255) between pieces joined in one quad.</summary>
    private const int MaxShadeStep = 16;

    /// <summary>Whether <paramref name="b"/> starts where <paramref name="a"/> ends, in the same row.</summary>
    private static bool Continues(in Face a, in Face b) =>
        a.Row == b.Row && Vector3.DistanceSquared(a.Centre + 2f * a.U, b.Centre) < 1e-6f;

    /// <summary>
    /// One quad over a row of <paramref name="run"/> faces from <paramref name="first"/> to <paramref name="last"/>.
    /// Face coordinates run in metres from the first face's centre along the row; the second texture coordinate
    /// carries one face's half size, so the patterns repeat per piece.
    /// </summary>
    private void WriteQuad(in Face first, in Face last, int run)
    {
        Ensure(_count + 4);
        var corners = s_corners[first.Local];
        int axis = first.Local >> 1;
        for (int k = 0; k < 4; k++)
        {
            var s = FaceUv(axis, corners[first.Mirrored ? 3 - k : k]);
            var p = (s.X < 0 ? first.Centre - first.U : last.Centre + last.U) + 2f * s.Y * first.V;
            _pos[_count] = p;
            _nor[_count] = first.Normal;
            _uv[_count] = new Vector2(s.X < 0 ? -first.HalfU : first.HalfU * (2 * run - 1), 2f * s.Y * first.HalfV);
            _uv2[_count] = new Vector2(first.HalfU, first.HalfV);
            _col[_count] = first.Rgba;
            _count++;
        }
    }

    /// <summary>A face's two in-plane coordinates (metres from its centre) out of a scaled corner, for the surface patterns.</summary>
    internal static Vector2 FaceUv(int axis, Vector3 corner) => axis switch
    {
        0 => new Vector2(corner.Z, corner.Y),
        1 => new Vector2(corner.X, corner.Z),
        _ => new Vector2(corner.X, corner.Y),
    };

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Ensure(int n)
    {
        if (n <= _pos.Length) return;
        int size = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _nor, size);
        Array.Resize(ref _uv, size);
        Array.Resize(ref _uv2, size);
        Array.Resize(ref _col, size);
    }
}
