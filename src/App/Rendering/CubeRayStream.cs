using System.Numerics;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// Moving cubes drawn as one quad each: a rectangle facing the camera at the depth of the cube's nearest corner that
/// covers the cube on screen, whose pixels cast their view rays against the cube (see
/// <see cref="LitShaderSource.RayVertex"/>). A software rasteriser sets up every triangle and every input slot on the
/// drawing thread; this sends 2 triangles a cube where its faces took 4 to 6. The pixels pay instead, on the
/// rasteriser's threads (a shader that writes depth is tested after it runs), so cubes near the eye or large on
/// screen stay with the face stream: <see cref="TryAdd"/> says which. Needs a GL context to draw.
/// </summary>
internal sealed unsafe class CubeRayStream : IDisposable
{
    private const int PageQuads = 16383;

    /// <summary>Nearest a cube's bounding sphere may come to the eye, in metres (the quad must stay past the near plane).</summary>
    private const float NearestSphere = 1.5f;

    /// <summary>Largest a cube's bounding sphere may look, in pixels of radius: above it the footprint's overdraw costs more.</summary>
    internal float LargestRadiusPixels { get; set; } = float.TryParse(Environment.GetEnvironmentVariable("BENCH_RAY_RADIUS"), out float rp) ? rp : 48f;

    /// <summary>Rectangle margin in pixels, against rounding at its edges.</summary>
    private const float MarginPixels = 1.5f;

    /// <summary>
    /// Screen tiles (pixels a side) counted for crowding, and the most cast cubes a tile may hold: where more overlap
    /// (a pile), the pixels hidden behind the nearest cube would all be shaded, so its cubes go to the face stream.
    /// </summary>
    private static readonly int TilePixels = int.TryParse(Environment.GetEnvironmentVariable("BENCH_RAY_TILE"), out int tp) ? tp : 16;
    internal int MostPerTile { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("BENCH_RAY_CROWD"), out int mc) ? mc : 3;

    private readonly CubeFaceStream _crowded;
    private readonly List<Mesh> _pages = new();
    private Vector3[] _pos = new Vector3[4096];
    private Vector3[] _centre = new Vector3[4096];
    private Vector4[] _turn = new Vector4[4096];
    private Vector2[] _size = new Vector2[4096];
    private Vector2[] _sizeGloss = new Vector2[4096];
    private uint[] _col = new uint[4096];
    private int _quads;

    private struct Cube
    {
        public Matrix4x4 World;
        public uint Rgba;
        public int Hidden;
    }

    private Cube[] _cubes = new Cube[1024];
    private int _cubeCount;
    // Nearest first, by 1 m bands of depth (a counting sort), as the face stream writes its cubes.
    private const int Bands = 128;
    private byte[] _band = new byte[1024];
    private int[] _order = new int[1024];
    private readonly int[] _bandStart = new int[Bands + 1];
    // The cubes cast so far in each screen tile.
    private int[] _tileCounts = [];
    private int _tilesX, _tilesY;
    private float _slopeToPixels, _halfWidth, _halfHeight;

    private CameraView _view;
    private float _radiusPixels;
    private bool _uploaded, _written;
    private Task? _writing;
    private Action? _writeQuads;
    private const int AheadCubes = 256;

    /// <param name="crowded">Where cubes in crowded tiles are drawn instead (added to it while this stream's quads are written).</param>
    public CubeRayStream(CubeFaceStream crowded) => _crowded = crowded;

    /// <summary>Cubes cast this frame, one quad each (those in crowded tiles moved to the face stream by then).</summary>
    public int QuadCount
    {
        get
        {
            Write();
            return _quads;
        }
    }

    /// <summary>Starts the frame: no cubes, and the view the next ones are seen from.</summary>
    /// <param name="widthPixels">The drawing's size in pixels.</param>
    public void Begin(in CameraMatrices cam, int widthPixels, int heightPixels)
    {
        Join();
        _quads = _cubeCount = 0;
        _uploaded = _written = false;
        widthPixels = Math.Max(widthPixels, 1);
        heightPixels = Math.Max(heightPixels, 1);
        // The projection's y scale: a slope (offset / depth) of 1 spans that many half heights.
        float f = cam.Projection.M22;
        _slopeToPixels = 0.5f * f * heightPixels;
        _halfWidth = 0.5f * widthPixels;
        _halfHeight = 0.5f * heightPixels;
        _view = new CameraView(cam.Position, cam.Forward, cam.Right, cam.Up, MarginPixels / MathF.Max(_slopeToPixels, 1f));
        _radiusPixels = _slopeToPixels;
        _tilesX = (widthPixels + TilePixels - 1) / TilePixels;
        _tilesY = (heightPixels + TilePixels - 1) / TilePixels;
        if (_tileCounts.Length < _tilesX * _tilesY) _tileCounts = new int[_tilesX * _tilesY];
    }

    /// <summary>Takes a cube unless it is near the eye or large on screen (those keep the face stream).</summary>
    /// <param name="world">The cube's world matrix (row-vector; rows are its scaled local axes, at right angles).</param>
    /// <param name="hidden">Faces to leave out, bit per face index (axis * 2, +1 for the negative side).</param>
    public bool TryAdd(in Matrix4x4 world, uint rgba, int hidden)
    {
        float r = 0.5f * MathF.Sqrt(new Vector3(world.M11, world.M12, world.M13).LengthSquared()
            + new Vector3(world.M21, world.M22, world.M23).LengthSquared() + new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        float depth = Vector3.Dot(world.Translation - _view.Eye, _view.Forward);
        if (depth - r < NearestSphere || r * _radiusPixels > LargestRadiusPixels * depth) return false;
        Join();
        if (_cubeCount == _cubes.Length)
        {
            int size = _cubeCount * 2;
            Array.Resize(ref _cubes, size);
            Array.Resize(ref _band, size);
            Array.Resize(ref _order, size);
        }
        _band[_cubeCount] = (byte)Math.Min((int)(depth - r), Bands - 1);
        _cubes[_cubeCount++] = new Cube { World = world, Rgba = rgba, Hidden = hidden };
        _written = false;
        return true;
    }

    /// <summary>
    /// Starts writing the quads on a worker, which also hands the crowded cubes to the face stream and writes it; false
    /// when too few cubes were taken for that (then the face stream may write ahead on its own).
    /// </summary>
    public bool WriteAhead()
    {
        if (_written || _writing != null || _cubeCount < AheadCubes) return false;
        _writing = Task.Run(_writeQuads ??= WriteQuads);
        return true;
    }

    private void Join()
    {
        var writing = _writing;
        if (writing == null) return;
        _writing = null;
        writing.Wait();
        _written = true;
    }

    private void Write()
    {
        Join();
        if (_written) return;
        WriteQuads();
        _written = true;
    }

    private void WriteQuads()
    {
        _quads = 0;
        _uploaded = false;
        var counts = _tileCounts.AsSpan(0, _tilesX * _tilesY);
        counts.Clear();
        var start = _bandStart;
        Array.Clear(start);
        for (int i = 0; i < _cubeCount; i++) start[_band[i] + 1]++;
        for (int b = 0; b < Bands; b++) start[b + 1] += start[b];
        for (int i = 0; i < _cubeCount; i++) _order[start[_band[i]]++] = i;
        if (_pos.Length < _cubeCount * 4)
        {
            int size = Math.Max(_pos.Length * 2, _cubeCount * 4);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _centre, size);
            Array.Resize(ref _turn, size);
            Array.Resize(ref _size, size);
            Array.Resize(ref _sizeGloss, size);
            Array.Resize(ref _col, size);
        }
        for (int n = 0; n < _cubeCount; n++)
        {
            int i = _order[n];
            ref readonly var c = ref _cubes[i];
            Span<Vector3> corners = _pos.AsSpan(_quads * 4, 4);
            var fit = CubeFootprint.Fit(c.World, _view, corners, out var slopes);
            // Nearest first: a tile's first few cubes are the ones in front there; the rest are mostly hidden.
            var t = Tiles(slopes);
            int most = 0;
            for (int y = t.Y0; y <= t.Y1; y++)
                for (int x = t.X0; x <= t.X1; x++) most = Math.Max(most, counts[y * _tilesX + x]);
            if (most >= MostPerTile)
            {
                _crowded.Add(c.World, _view.Eye, c.Rgba, c.Hidden);
                continue;
            }
            for (int y = t.Y0; y <= t.Y1; y++)
                for (int x = t.X0; x <= t.X1; x++) counts[y * _tilesX + x]++;
            int v = _quads * 4;
            for (int k = 0; k < 4; k++)
            {
                _centre[v + k] = c.World.Translation;
                _turn[v + k] = fit.Turn;
                _size[v + k] = new Vector2(fit.Half.X, fit.Half.Y);
                _sizeGloss[v + k] = new Vector2(fit.Half.Z, (c.Rgba >> 24) + 256f * c.Hidden);
                _col[v + k] = c.Rgba;
            }
            _quads++;
        }
        // The face stream's cubes (these and those the walk gave it) are written here too, off the drawing thread.
        _ = _crowded.QuadCount;
    }

    /// <summary>The screen tiles a rectangle of slopes (min x, min y, max x, max y) covers, clamped to the screen.</summary>
    private (int X0, int Y0, int X1, int Y1) Tiles(Vector4 slopes)
    {
        int Tile(float slope, float half, int tiles) =>
            Math.Clamp((int)MathF.Floor((slope * _slopeToPixels + half) / TilePixels), 0, tiles - 1);
        return (Tile(slopes.X, _halfWidth, _tilesX), Tile(slopes.Y, _halfHeight, _tilesY), Tile(slopes.Z, _halfWidth, _tilesX), Tile(slopes.W, _halfHeight, _tilesY));
    }

    /// <summary>Draws the quads, uploading them on the frame's first draw.</summary>
    public void Draw(LitShader shader)
    {
        Write();
        if (_quads == 0) return;
        shader.SetUnlit(false);
        Rlgl.DisableBackfaceCulling();
        for (int page = 0, done = 0; done < _quads; page++, done += PageQuads)
        {
            int quads = Math.Min(PageQuads, _quads - done);
            if (page == _pages.Count) _pages.Add(CubeFaceStream.CreatePage(PageQuads, rays: true));
            var mesh = _pages[page];
            int v = done * 4, count = quads * 4;
            if (!_uploaded)
            {
                fixed (Vector3* p = &_pos[v]) Raylib.UpdateMeshBuffer(mesh, 0, p, count * 12, 0);
                fixed (Vector2* p = &_size[v]) Raylib.UpdateMeshBuffer(mesh, 1, p, count * 8, 0);
                fixed (Vector3* p = &_centre[v]) Raylib.UpdateMeshBuffer(mesh, 2, p, count * 12, 0);
                fixed (uint* p = &_col[v]) Raylib.UpdateMeshBuffer(mesh, 3, p, count * 4, 0);
                fixed (Vector4* p = &_turn[v]) Raylib.UpdateMeshBuffer(mesh, 4, p, count * 16, 0);
                fixed (Vector2* p = &_sizeGloss[v]) Raylib.UpdateMeshBuffer(mesh, 5, p, count * 8, 0);
            }
            mesh.TriangleCount = quads * 2;
            Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Identity);
        }
        _uploaded = true;
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Join();
        foreach (var m in _pages) Raylib.UnloadMesh(m);
        _pages.Clear();
    }
}
