using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Moving cubes written on the CPU each frame as world-space quads of only the faces turned toward the camera
/// (at most three per cube, none of those a covered one), then drawn in a few large draw calls. On a software
/// rasteriser this beats instancing: a third of the triangles and no per-instance setup. The cubes are written
/// nearest first, so that the depth test spares the rasteriser the shading of what lies behind. Needs a GL context.
/// </summary>
internal sealed unsafe class CubeFaceStream : IDisposable
{
    /// <summary>Quads per GPU buffer: 4 vertices each within 16-bit indices.</summary>
    private const int PageQuads = 16383;

    private readonly List<Mesh> _pages = new();
    private Vector3[] _pos = new Vector3[4096];
    private Vector3[] _nor = new Vector3[4096];
    private Vector2[] _uv = new Vector2[4096];
    private uint[] _col = new uint[4096];
    private int _quads;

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

    /// <summary>Quads written for the frame's cubes (their faces are written on the frame's first draw).</summary>
    public int QuadCount
    {
        get
        {
            Write();
            return _quads;
        }
    }

    private bool _uploaded, _written;

    /// <summary>
    /// When set, cubes hidden behind the stream's nearer cubes are left out (see <see cref="CubeOcclusion"/>; begun each
    /// frame by the owner) while the faces are written ahead on a worker, until the drawing thread needs them.
    /// </summary>
    public CubeOcclusion? Occlusion { get; init; }

    /// <summary>The frame's cubes as added (for the render bench's surveys).</summary>
    internal int CubeCount => _cubeCount;

    internal void CubeAt(int i, out Matrix4x4 world, out int hidden)
    {
        world = _cubes[i].World;
        hidden = _cubes[i].Hidden;
    }

    /// <summary>The faces being written on a worker (see <see cref="WriteAhead"/>), until joined.</summary>
    private Task? _writing;
    private Action? _writeFaces;

    /// <summary>Fewest cubes worth handing to a worker: below this the hand-off costs more than the writing.</summary>
    private const int AheadCubes = 256;

    public void Clear()
    {
        Join();
        _quads = _cubeCount = 0;
        _uploaded = _written = false;
    }

    /// <summary>
    /// Starts writing the faces of the cubes added so far on a worker, so that the main thread draws the passes before
    /// this one meanwhile; the first draw (or <see cref="QuadCount"/>) waits for it. No cube may be added until then.
    /// </summary>
    public void WriteAhead()
    {
        if (_written || _writing != null || _cubeCount < AheadCubes) return;
        _hurry = false;
        _writing = Task.Run(_writeFaces ??= WriteFaces);
    }

    /// <summary>Waits for the faces being written ahead; a worker that has not started yet is run here.</summary>
    private void Join()
    {
        var writing = _writing;
        if (writing == null) return;
        _writing = null;
        // The faces are wanted now: the worker stops looking for hidden cubes and writes the rest as they are.
        if (!Patient) _hurry = true;
        writing.Wait();
        _written = true;
    }

    /// <summary>Set when the drawing thread waits for the worker (or writes the faces itself): the occlusion test is skipped from then on.</summary>
    private volatile bool _hurry;

    /// <summary>Tests: the drawing thread waits for the occlusion test to be through (what it finds then does not depend on timing).</summary>
    internal bool Patient { get; set; }

    /// <summary>Whether the last writing was hurried before its occlusion test was through (benchmarks).</summary>
    internal bool LastHurried { get; private set; }

    /// <param name="world">The cube's world matrix (row-vector; rows are its scaled local axes).</param>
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

    /// <summary>Writes the quads of the cubes added since, nearest band first (a counting sort over the bands).</summary>
    private void Write()
    {
        Join();
        if (_written) return;
        // Written on the drawing thread itself: no occlusion test (it would cost this thread more than it saves).
        _hurry = true;
        WriteFaces();
        _written = true;
    }

    /// <summary>Microseconds of CPU time the last writing of the faces took (on whichever thread wrote them).</summary>
    internal int LastWriteMicros { get; private set; }

    private void WriteFaces()
    {
        long started = Hosting.FramePartTimer.ThreadCpuTicks();
        WriteSorted();
        LastHurried = _hurry && Occlusion != null;
        LastWriteMicros = (int)((Hosting.FramePartTimer.ThreadCpuTicks() - started) * 1e6 / System.Diagnostics.Stopwatch.Frequency);
    }

    private void WriteSorted()
    {
        _quads = 0;
        _uploaded = false;
        var start = _bandStart;
        Array.Clear(start);
        for (int i = 0; i < _cubeCount; i++) start[_band[i] + 1]++;
        for (int b = 0; b < Bands; b++) start[b + 1] += start[b];
        for (int i = 0; i < _cubeCount; i++) _order[start[_band[i]]++] = i;
        var occlusion = Occlusion;
        for (int i = 0; i < _cubeCount; i++)
        {
            ref readonly var c = ref _cubes[_order[i]];
            if (occlusion != null && !_hurry && occlusion.IsHidden(c.World, ShowsAll(c.World, _camera, c.Hidden))) continue;
            Faces(c.World, _camera, c.Rgba, c.Hidden);
        }
    }

    /// <summary>Whether every face of the cube turned toward the camera is drawn (none of them left out): then it hides what is behind it.</summary>
    private static bool ShowsAll(in Matrix4x4 world, Vector3 camera, int hidden)
    {
        if (hidden == 0) return true;
        var toCam = camera - world.Translation;
        for (int axis = 0; axis < 3; axis++)
        {
            var a = axis == 0 ? new Vector3(world.M11, world.M12, world.M13) : axis == 1 ? new Vector3(world.M21, world.M22, world.M23) : new Vector3(world.M31, world.M32, world.M33);
            float d = Vector3.Dot(toCam, a), half = 0.5f * a.LengthSquared();
            int face = d > half ? axis * 2 : d < -half ? axis * 2 + 1 : -1;
            if (face >= 0 && (hidden & (1 << face)) != 0) return false;
        }
        return true;
    }

    private void Faces(in Matrix4x4 world, Vector3 camera, uint rgba, int hidden)
    {
        var t = world.Translation;
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var toCam = camera - t;
        Face(t, ax, ay, az, toCam, rgba, hidden, 0);
        Face(t, ay, az, ax, toCam, rgba, hidden, 2);
        Face(t, az, ax, ay, toCam, rgba, hidden, 4);
    }

    private void Face(Vector3 t, Vector3 a, Vector3 b, Vector3 c, Vector3 toCam, uint rgba, int hidden, int face)
    {
        float d = Vector3.Dot(toCam, a), half = 0.5f * a.LengthSquared();
        if (d > half) { if ((hidden & (1 << face)) != 0) return; }
        else if (d < -half) { if ((hidden & (1 << (face + 1))) != 0) return; a = -a; }
        else return;
        if (_quads * 4 + 4 > _pos.Length)
        {
            int size = _pos.Length * 2;
            Array.Resize(ref _pos, size);
            Array.Resize(ref _nor, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _col, size);
        }
        var centre = t + a * 0.5f;
        var hb = b * 0.5f;
        var hc = c * 0.5f;
        var n = Vector3.Normalize(a);
        int i = _quads * 4;
        _pos[i] = centre - hb - hc;
        _pos[i + 1] = centre + hb - hc;
        _pos[i + 2] = centre + hb + hc;
        _pos[i + 3] = centre - hb + hc;
        _nor[i] = _nor[i + 1] = _nor[i + 2] = _nor[i + 3] = n;
        // Face coordinates in metres from the centre, for the surface patterns (see LitShaderSource).
        float u = 0.5f * b.Length(), w = 0.5f * c.Length();
        _uv[i] = new Vector2(-u, -w);
        _uv[i + 1] = new Vector2(u, -w);
        _uv[i + 2] = new Vector2(u, w);
        _uv[i + 3] = new Vector2(-u, w);
        _col[i] = _col[i + 1] = _col[i + 2] = _col[i + 3] = rgba;
        _quads++;
    }

    /// <summary>Draws the quads, uploading them on the frame's first draw (faces culling off: only camera-facing faces were written).</summary>
    public void Draw(LitShader shader)
    {
        Write();
        if (_quads == 0) return;
        shader.SetUnlit(false);
        Rlgl.DisableBackfaceCulling();
        for (int page = 0, done = 0; done < _quads; page++, done += PageQuads)
        {
            int quads = Math.Min(PageQuads, _quads - done);
            if (page == _pages.Count) _pages.Add(CreatePage(PageQuads));
            var mesh = _pages[page];
            int v = done * 4, count = quads * 4;
            if (!_uploaded)
            {
                fixed (Vector3* p = &_pos[v]) Raylib.UpdateMeshBuffer(mesh, 0, p, count * 12, 0);
                fixed (Vector3* p = &_nor[v]) Raylib.UpdateMeshBuffer(mesh, 2, p, count * 12, 0);
                fixed (Vector2* p = &_uv[v]) Raylib.UpdateMeshBuffer(mesh, 1, p, count * 8, 0);
                fixed (uint* p = &_col[v]) Raylib.UpdateMeshBuffer(mesh, 3, p, count * 4, 0);
            }
            mesh.TriangleCount = quads * 2;
            Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Identity);
        }
        _uploaded = true;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An empty page of quads with dynamic buffers; its indices join each 4 vertices into 2 triangles.</summary>
    internal static Mesh CreatePage(int quads)
    {
        int v = quads * 4;
        var mesh = new Mesh { VertexCount = v, TriangleCount = quads * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(v * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort)));
        new Span<float>(mesh.Vertices, v * 3).Clear();
        new Span<float>(mesh.Normals, v * 3).Clear();
        new Span<float>(mesh.TexCoords, v * 2).Clear();
        new Span<byte>(mesh.Colors, v * 4).Clear();
        var idx = new Span<ushort>(mesh.Indices, quads * 6);
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            idx[q * 6] = (ushort)b; idx[q * 6 + 1] = (ushort)(b + 1); idx[q * 6 + 2] = (ushort)(b + 2);
            idx[q * 6 + 3] = (ushort)b; idx[q * 6 + 4] = (ushort)(b + 2); idx[q * 6 + 5] = (ushort)(b + 3);
        }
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
