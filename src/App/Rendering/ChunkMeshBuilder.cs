using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Turns a chunk's pieces into one world-space mesh of their exposed faces: 4 vertices and 2 triangles per face,
/// flat normals, colour per vertex (alpha = gloss). Wound like Raylib's own meshes. Needs a live GL context to upload.
/// </summary>
internal sealed unsafe class ChunkMeshBuilder
{
    /// <summary>Most pieces in one chunk: 6 faces x 4 vertices of each must fit 16-bit indices.</summary>
    public const int MaxPieces = 2700;

    private Vector3[] _pos = new Vector3[1024];
    private Vector3[] _nor = new Vector3[1024];
    private Vector2[] _uv = new Vector2[1024];
    private uint[] _col = new uint[1024];
    private int[] _facing = new int[256];
    private int _count;

    // Corners of each face in unit-cube coordinates, counter-clockwise seen from outside in a right-handed frame.
    private static readonly Vector3[][] s_corners = BuildCorners();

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

    /// <summary>Rebuilds the chunk's mesh from the members marked in the mesh; returns the faces written.</summary>
    public int Build(PieceChunk chunk)
    {
        _count = 0;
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
                Ensure(_count + 4);
                var n = FaceCover.Axis(m, f >> 1) * ((f & 1) == 0 ? 1f : -1f);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : new Vector3(0, 1, 0);
                _facing[_count / 4] = ChunkFacing.Of(n);
                var corners = s_corners[f];
                var size = new Vector3(FaceCover.Axis(m, 0).Length(), FaceCover.Axis(m, 1).Length(), FaceCover.Axis(m, 2).Length());
                for (int k = 0; k < 4; k++)
                {
                    var corner = corners[mirrored ? 3 - k : k];
                    var p = Vector3.Transform(corner, m);
                    _pos[_count] = p;
                    _nor[_count] = n;
                    _uv[_count] = FaceUv(f >> 1, corner * size);
                    _col[_count] = rgba;
                    _count++;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        chunk.UnloadMesh();
        if (_count == 0) return 0;
        chunk.Centre = (min + max) * 0.5f;
        chunk.Radius = (max - min).Length() * 0.5f;
        for (int facing = 0; facing < 6; facing++)
            if (Facing(facing) is { } part) chunk.Facings.Add(part);
        return _count / 4;
    }

    /// <summary>The mesh of the faces written with <paramref name="facing"/>, with their common normal if they share one.</summary>
    private ChunkFacing? Facing(int facing)
    {
        int faces = 0;
        var normal = Vector3.Zero;
        float minOffset = float.PositiveInfinity;
        bool shared = true;
        for (int f = 0; f < _count / 4; f++)
        {
            if (_facing[f] != facing) continue;
            var n = _nor[f * 4];
            if (faces == 0) normal = n;
            else shared &= Vector3.Dot(n, normal) > 0.99999f;
            minOffset = MathF.Min(minOffset, Vector3.Dot(_pos[f * 4], normal));
            faces++;
        }
        if (faces == 0) return null;
        return new ChunkFacing
        {
            Mesh = Upload(facing, faces),
            Faces = faces,
            Normal = shared ? normal : Vector3.Zero,
            MinOffset = minOffset,
        };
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
        Array.Resize(ref _col, size);
        Array.Resize(ref _facing, size / 4);
    }

    private Mesh Upload(int facing, int faces)
    {
        int v = faces * 4;
        var mesh = new Mesh { VertexCount = v, TriangleCount = faces * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(v * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(faces * 6 * sizeof(ushort)));
        var pos = new Span<Vector3>(mesh.Vertices, v);
        var nor = new Span<Vector3>(mesh.Normals, v);
        var uv = new Span<Vector2>(mesh.TexCoords, v);
        var col = new Span<uint>(mesh.Colors, v);
        for (int f = 0, o = 0; f < _count / 4; f++)
        {
            if (_facing[f] != facing) continue;
            _pos.AsSpan(f * 4, 4).CopyTo(pos[o..]);
            _nor.AsSpan(f * 4, 4).CopyTo(nor[o..]);
            _uv.AsSpan(f * 4, 4).CopyTo(uv[o..]);
            _col.AsSpan(f * 4, 4).CopyTo(col[o..]);
            o += 4;
        }
        var idx = new Span<ushort>(mesh.Indices, faces * 6);
        for (int f = 0; f < faces; f++)
        {
            int b = f * 4;
            idx[f * 6] = (ushort)b; idx[f * 6 + 1] = (ushort)(b + 1); idx[f * 6 + 2] = (ushort)(b + 2);
            idx[f * 6 + 3] = (ushort)b; idx[f * 6 + 4] = (ushort)(b + 2); idx[f * 6 + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
