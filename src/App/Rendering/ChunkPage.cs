using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// One GPU vertex buffer shared by many chunks: each chunk writes its quads into a slot of it, and every pass draws
/// the quads it wants from all of them in one call, through an index list written for that pass. A software
/// rasteriser pays ~10 us per draw call, a few hundred of them a frame when each chunk facing was a mesh of its own.
/// The vertex data stays readable here (world space) for the per-quad tests. Main thread; needs a GL context.
/// </summary>
internal sealed unsafe class ChunkPage : IDisposable
{
    /// <summary>Quads a page holds: 4 vertices each fit 16-bit indices.</summary>
    public const int Capacity = 16384;

    private Mesh _mesh;
    /// <summary>Free slots (first quad, quads), by position, neighbours joined.</summary>
    private readonly List<(int Start, int Count)> _free = [(0, Capacity)];
    /// <summary>Index lists of the two passes (0 the view, 1 the sun's map), kept so an unchanged view draws them again.</summary>
    private readonly ushort[][] _lists = [new ushort[Capacity * 6], new ushort[Capacity * 6]];
    private readonly int[] _counts = new int[2];
    private ushort[] _indices;
    private int _indexCount, _pass;

    public ChunkPage()
    {
        _indices = _lists[0];
        const int v = Capacity * 4;
        // The library's allocator zeroes; the buffers are written slot by slot later.
        _mesh = new Mesh { VertexCount = v, TriangleCount = Capacity * 2 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        _mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(v * 4));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 6 * sizeof(ushort)));
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Corner positions (world), 4 per quad.</summary>
    public Vector3* Positions => (Vector3*)_mesh.Vertices;
    /// <summary>Colours (RGBA, alpha = gloss), the same at the 4 corners of a quad.</summary>
    public uint* Colors => (uint*)_mesh.Colors;
    /// <summary>Normals (world), the same at the 4 corners of a quad.</summary>
    public Vector3* Normals => (Vector3*)_mesh.Normals;

    /// <summary>Takes a slot of <paramref name="quads"/> quads, the first that fits; false when none does.</summary>
    public bool TryAllocate(int quads, out int start)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var (s, n) = _free[i];
            if (n < quads) continue;
            start = s;
            if (n == quads) _free.RemoveAt(i);
            else _free[i] = (s + quads, n - quads);
            return true;
        }
        start = -1;
        return false;
    }

    /// <summary>Gives a slot back.</summary>
    public void Free(int start, int quads)
    {
        int i = 0;
        while (i < _free.Count && _free[i].Start < start) i++;
        _free.Insert(i, (start, quads));
        if (i + 1 < _free.Count && _free[i].Start + _free[i].Count == _free[i + 1].Start)
        {
            _free[i] = (_free[i].Start, _free[i].Count + _free[i + 1].Count);
            _free.RemoveAt(i + 1);
        }
        if (i > 0 && _free[i - 1].Start + _free[i - 1].Count == _free[i].Start)
        {
            _free[i - 1] = (_free[i - 1].Start, _free[i - 1].Count + _free[i].Count);
            _free.RemoveAt(i);
        }
    }

    /// <summary>Writes <paramref name="quads"/> quads from the arrays (4 vertices each) at quad <paramref name="start"/>, here and on the GPU.</summary>
    public void Write(int start, int quads, Vector3[] pos, Vector3[] nor, Vector2[] uv, Vector2[] uv2, uint[] col)
    {
        int first = start * 4, v = quads * 4;
        Put(first, v, pos, _mesh.Vertices, Mesh.VboIdIndexVertices);
        Put(first, v, nor, _mesh.Normals, Mesh.VboIdIndexNormals);
        Put(first, v, uv, _mesh.TexCoords, Mesh.VboIdIndexTexCoords);
        Put(first, v, uv2, _mesh.TexCoords2, Mesh.VboIdIndexTexCoords2);
        Put(first, v, col, _mesh.Colors, Mesh.VboIdIndexColors);
    }

    private void Put<T>(int first, int count, T[] from, void* to, int buffer) where T : unmanaged
    {
        var target = new Span<T>((T*)to + first, count);
        from.AsSpan(0, count).CopyTo(target);
        fixed (T* p = target) Raylib.UpdateMeshBuffer(_mesh, buffer, p, count * sizeof(T), first * sizeof(T));
    }

    /// <summary>Starts pass <paramref name="pass"/>'s index list afresh.</summary>
    public void BeginPass(int pass)
    {
        _pass = pass;
        _indices = _lists[pass];
        _indexCount = 0;
    }

    /// <summary>Adds quad <paramref name="quad"/> to the pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int quad)
    {
        int b = quad * 4, i = _indexCount;
        var idx = _indices;
        idx[i] = (ushort)b; idx[i + 1] = (ushort)(b + 1); idx[i + 2] = (ushort)(b + 2);
        idx[i + 3] = (ushort)b; idx[i + 4] = (ushort)(b + 2); idx[i + 5] = (ushort)(b + 3);
        _indexCount = i + 6;
    }

    /// <summary>Adds quads <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1.</summary>
    public void AddRange(int first, int count)
    {
        for (int q = first; q < first + count; q++) Add(q);
    }

    /// <summary>
    /// Uploads pass <paramref name="pass"/>'s index list (the one last begun, or kept from before) and draws it inside a
    /// <see cref="MeshRun"/>; returns the draw calls (0 or 1).
    /// </summary>
    public int Draw(int pass, FrameProbe? probe = null)
    {
        if (pass == _pass) _counts[pass] = _indexCount;
        int count = _counts[pass];
        if (count == 0) return 0;
        fixed (ushort* p = _lists[pass]) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, p, count * sizeof(ushort), 0);
        probe?.Lap("k.upload");
        MeshRun.Draw(_mesh, count / 3);
        probe?.Lap("k.draw");
        return 1;
    }

    public void Dispose()
    {
        if (_mesh.VaoId == 0 && _mesh.Vertices == null) return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}
