using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Moving cubes written on the CPU each frame as world-space triangles of only the faces turned toward the camera
/// (at most three per cube, none of those a covered one), then drawn in a few large draw calls. On a software
/// rasteriser this beats instancing: a third of the triangles and no per-instance setup. The cubes are written
/// nearest first, so that the depth test spares the rasteriser the shading of what lies behind. Needs a GL context.
/// <para>
/// A cube's faces share their corners: three faces send 7 vertices, two 6, one 4 (a software rasteriser runs the
/// vertex work per vertex sent, on the drawing thread). What differs per face is taken flat from each face's own
/// corner, the last vertex of both its triangles: the normal, and which two of the cube's local axes span the face.
/// Every vertex carries its position in the cube's frame (metres from the centre along the cube's axes, see
/// <see cref="LitShaderSource.StreamVertex"/>), from which the fragment shader picks the face's coordinates.
/// </para>
/// </summary>
internal sealed unsafe class CubeFaceStream : IDisposable
{
    /// <summary>Vertices a GPU buffer holds: within 16-bit indices.</summary>
    private const int PageVertices = 65535;
    /// <summary>Indices a GPU buffer holds: 18 per 7 vertices at most.</summary>
    private const int PageIndices = PageVertices * 18 / 7 + 18;

    private readonly List<Mesh> _pages = new();
    private Vector3[] _pos = new Vector3[4096];
    private Vector3[] _nor = new Vector3[4096];
    private Vector4[] _local = new Vector4[4096];
    private uint[] _col = new uint[4096];
    private ushort[] _idx = new ushort[8192];
    private int _vertices, _indices, _quads;

    /// <summary>Where each page's vertices and indices start: page p spans [_pageVertex[p], _pageVertex[p + 1]).</summary>
    private readonly List<int> _pageVertex = new() { 0 };
    private readonly List<int> _pageIndex = new() { 0 };

    /// <summary>The frame's cubes as added, the distance band of each from the camera, and their order by band.</summary>
    private struct Cube
    {
        public Matrix4x4 World;
        public uint Rgba;
        public int Hidden;
    }

    /// <summary>Metres per distance band, and the bands (cubes further than the last share it).</summary>
    private const float BandSize = 1f;
    private const int Bands = 128;
    private Cube[] _cubes = new Cube[1024];
    private byte[] _band = new byte[1024];
    private int[] _order = new int[1024];
    private readonly int[] _bandStart = new int[Bands + 1];
    private int _cubeCount;
    private Vector3 _camera;

    /// <summary>Faces written for the frame's cubes (their faces are written on the frame's first draw).</summary>
    public int QuadCount
    {
        get
        {
            Write();
            return _quads;
        }
    }

    /// <summary>Vertices written for the frame's cubes.</summary>
    public int VertexCount
    {
        get
        {
            Write();
            return _vertices;
        }
    }

    /// <summary>Draw calls the frame's faces take.</summary>
    public int PageCount
    {
        get
        {
            Write();
            return _indices == 0 ? 0 : _pageVertex.Count - 1;
        }
    }

    private bool _uploaded, _written;

    /// <summary>The frame's cubes as added (for the render bench's surveys).</summary>
    internal int CubeCount => _cubeCount;

    internal void CubeAt(int i, out Matrix4x4 world, out int hidden)
    {
        world = _cubes[i].World;
        hidden = _cubes[i].Hidden;
    }

    /// <summary>The written vertices and triangles (indices into the page's vertices; for tests).</summary>
    internal ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, VertexCount);
    internal ReadOnlySpan<Vector3> Normals => _nor.AsSpan(0, _vertices);
    internal ReadOnlySpan<Vector4> Locals => _local.AsSpan(0, _vertices);
    internal ReadOnlySpan<ushort> Indices => _idx.AsSpan(0, _indices);
    internal int PageVertexStart(int page) => _pageVertex[page];
    internal int PageIndexStart(int page) => _pageIndex[page];

    /// <summary>The faces being written on a worker (see <see cref="WriteAhead"/>), until joined.</summary>
    private Task? _writing;
    private Action? _writeFaces;

    /// <summary>Fewest cubes worth handing to a worker: below this the hand-off costs more than the writing.</summary>
    private const int AheadCubes = 256;

    public void Clear()
    {
        Join();
        _quads = _vertices = _indices = _cubeCount = 0;
        _uploaded = _written = false;
    }

    /// <summary>
    /// Starts writing the faces of the cubes added so far on a worker, so that the main thread draws the passes before
    /// this one meanwhile; the first draw (or <see cref="QuadCount"/>) waits for it. No cube may be added until then.
    /// </summary>
    public void WriteAhead()
    {
        if (_written || _writing != null || _cubeCount < AheadCubes) return;
        _writing = Task.Run(_writeFaces ??= WriteFaces);
    }

    /// <summary>Waits for the faces being written ahead; a worker that has not started yet is run here.</summary>
    private void Join()
    {
        var writing = _writing;
        if (writing == null) return;
        _writing = null;
        writing.Wait();
        _written = true;
    }

    /// <param name="world">The cube's world matrix (row-vector; rows are its scaled local axes, at right angles).</param>
    /// <param name="camera">Where the frame is seen from (the same for every cube of a frame).</param>
    /// <param name="hidden">Faces to leave out, bit per face index (axis * 2, +1 for the negative side).</param>
    public void Add(in Matrix4x4 world, Vector3 camera, uint rgba, int hidden)
    {
        Join();
        if (_cubeCount == _cubes.Length)
        {
            Array.Resize(ref _cubes, _cubeCount * 2);
            Array.Resize(ref _band, _cubeCount * 2);
            Array.Resize(ref _order, _cubeCount * 2);
        }
        _camera = camera;
        _cubes[_cubeCount] = new Cube { World = world, Rgba = rgba, Hidden = hidden };
        _band[_cubeCount++] = (byte)Math.Min((int)(Vector3.Distance(world.Translation, camera) / BandSize), Bands - 1);
        _written = false;
    }

    /// <summary>Writes the faces of the cubes added since, nearest band first (a counting sort over the bands).</summary>
    private void Write()
    {
        Join();
        if (_written) return;
        WriteFaces();
        _written = true;
    }

    private void WriteFaces()
    {
        _quads = _vertices = _indices = 0;
        _pageVertex.Clear();
        _pageIndex.Clear();
        _pageVertex.Add(0);
        _pageIndex.Add(0);
        _uploaded = false;
        var start = _bandStart;
        Array.Clear(start);
        for (int i = 0; i < _cubeCount; i++) start[_band[i] + 1]++;
        for (int b = 0; b < Bands; b++) start[b + 1] += start[b];
        for (int i = 0; i < _cubeCount; i++) _order[start[_band[i]]++] = i;
        for (int i = 0; i < _cubeCount; i++)
        {
            ref readonly var c = ref _cubes[_order[i]];
            Faces(c.World, _camera, c.Rgba, c.Hidden);
        }
        _pageVertex.Add(_vertices);
        _pageIndex.Add(_indices);
    }

    /// <summary>
    /// Writes the cube's faces turned toward the camera. A corner is named by three signs, one per local axis (bit k set
    /// for the positive side of axis k) and written once, whichever faces meet there. Face k is split along the
    /// diagonal from its own corner, the one on none of the other faces drawn, so that corner ends both triangles.
    /// </summary>
    private void Faces(in Matrix4x4 world, Vector3 camera, uint rgba, int hidden)
    {
        var t = world.Translation;
        var axis = _axis;
        axis[0] = new Vector3(world.M11, world.M12, world.M13);
        axis[1] = new Vector3(world.M21, world.M22, world.M23);
        axis[2] = new Vector3(world.M31, world.M32, world.M33);
        var toCam = camera - t;
        // Per axis: the side the camera sees (+1, -1) and whether that face is drawn.
        int drawn = 0, plus = 0;
        for (int k = 0; k < 3; k++)
        {
            float d = Vector3.Dot(toCam, axis[k]), half = 0.5f * axis[k].LengthSquared();
            if (d > half)
            {
                plus |= 1 << k;
                if ((hidden & (1 << (k * 2))) == 0) drawn |= 1 << k;
            }
            else if (d < -half)
            {
                if ((hidden & (1 << (k * 2 + 1))) == 0) drawn |= 1 << k;
            }
        }
        if (drawn == 0) return;
        int faces = BitOperations.PopCount((uint)drawn);
        int needVertices = faces == 3 ? 7 : faces * 2 + 2;
        if (_vertices - _pageVertex[^1] + needVertices > PageVertices)
        {
            _pageVertex.Add(_vertices);
            _pageIndex.Add(_indices);
        }
        if (_vertices + needVertices > _pos.Length)
        {
            int size = _pos.Length * 2;
            Array.Resize(ref _pos, size);
            Array.Resize(ref _nor, size);
            Array.Resize(ref _local, size);
            Array.Resize(ref _col, size);
        }
        if (_indices + faces * 6 > _idx.Length) Array.Resize(ref _idx, _idx.Length * 2);

        _half = new Vector3(0.5f * axis[0].Length(), 0.5f * axis[1].Length(), 0.5f * axis[2].Length());
        _centre = t;
        _hx = axis[0] * 0.5f;
        _hy = axis[1] * 0.5f;
        _hz = axis[2] * 0.5f;
        _rgba = rgba;
        _pageStart = _pageVertex[^1];
        Array.Fill(_corner, -1);
        for (int k = 0; k < 3; k++)
        {
            if ((drawn & (1 << k)) == 0) continue;
            int u = k == 2 ? 0 : k + 1, w = k == 0 ? 2 : k - 1;
            // The face's own corner: on face k's side of axis k, on the far side of every other drawn face.
            int own = (plus & (1 << k)) | (~plus & drawn & ~(1 << k));
            var n = Vector3.Normalize((plus & (1 << k)) != 0 ? axis[k] : -axis[k]);
            int p = Corner(own, k, n);
            int a = Corner(own ^ (1 << u), k, n);
            int q = Corner(own ^ (1 << u) ^ (1 << w), k, n);
            int b = Corner(own ^ (1 << w), k, n);
            int i = _indices;
            _idx[i] = (ushort)a; _idx[i + 1] = (ushort)q; _idx[i + 2] = (ushort)p;
            _idx[i + 3] = (ushort)b; _idx[i + 4] = (ushort)q; _idx[i + 5] = (ushort)p;
            _indices = i + 6;
            _quads++;
        }
    }

    /// <summary>The cube being written (by one thread at a time: the worker or, joined, the main thread).</summary>
    private readonly Vector3[] _axis = new Vector3[3];
    private Vector3 _centre, _hx, _hy, _hz, _half;
    private uint _rgba;
    private int _pageStart;
    /// <summary>Vertex (within the page) of each of the cube's corners written so far, -1 when none.</summary>
    private readonly int[] _corner = new int[8];

    /// <summary>The page's vertex at the corner named by <paramref name="bits"/>, written when first asked for.</summary>
    private int Corner(int bits, int face, Vector3 normal)
    {
        if (_corner[bits] >= 0) return _corner[bits];
        float sx = (bits & 1) != 0 ? 1f : -1f, sy = (bits & 2) != 0 ? 1f : -1f, sz = (bits & 4) != 0 ? 1f : -1f;
        int v = _vertices++;
        _pos[v] = _centre + _hx * sx + _hy * sy + _hz * sz;
        _nor[v] = normal;
        // Metres from the centre along the cube's axes; w names the face whose own corner this may be.
        _local[v] = new Vector4(_half.X * sx, _half.Y * sy, _half.Z * sz, face);
        _col[v] = _rgba;
        return _corner[bits] = v - _pageStart;
    }

    /// <summary>Draws the faces, uploading them on the frame's first draw (face culling off: only camera-facing faces were written).</summary>
    public void Draw(LitShader shader)
    {
        Write();
        if (_indices == 0) return;
        shader.SetUnlit(false);
        Rlgl.DisableBackfaceCulling();
        for (int page = 0; page + 1 < _pageVertex.Count; page++)
        {
            int v = _pageVertex[page], count = _pageVertex[page + 1] - v;
            int first = _pageIndex[page], indices = _pageIndex[page + 1] - first;
            while (page >= _pages.Count) _pages.Add(CreatePage());
            var mesh = _pages[page];
            if (!_uploaded)
            {
                fixed (Vector3* p = &_pos[v]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, count * 12, 0);
                fixed (Vector3* p = &_nor[v]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, p, count * 12, 0);
                fixed (Vector4* p = &_local[v]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTangents, p, count * 16, 0);
                fixed (uint* p = &_col[v]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, p, count * 4, 0);
                fixed (ushort* p = &_idx[first]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, p, indices * 2, 0);
            }
            mesh.TriangleCount = indices / 3;
            Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Identity);
        }
        _uploaded = true;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An empty page with dynamic buffers for positions, normals, cube-frame positions, colours and indices.</summary>
    private static Mesh CreatePage()
    {
        const int v = PageVertices;
        var mesh = new Mesh { VertexCount = v, TriangleCount = PageIndices / 3 };
        // The library's allocator zeroes; the buffers are written every frame.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(v * 4 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(v * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(PageIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        Join();
        foreach (var m in _pages) Raylib.UnloadMesh(m);
        _pages.Clear();
    }
}
