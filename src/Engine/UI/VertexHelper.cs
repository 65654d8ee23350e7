/*
 * Gathers one mesh as a vertex list and an index list that refers into it. UISystem reuses one
 * instance: it clears it, lets a graphic fill it, then takes the result before the next graphic.
 * Vertices must be added before the triangles that name them.
 */
using System.Numerics;
using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>Collects the triangles a graphic wants drawn, in its local units.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;
    public IReadOnlyList<UIVertex> Vertices => _verts;
    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;
    /// <summary>
    /// A view of the list's own storage, not a copy; use it before the indices change again.
    /// </summary>
    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv) => _verts.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _verts.Count;
        // The cast turns -1 into 4294967295, so one comparison rejects negatives too, before any
        // index is stored.
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n) throw new ArgumentOutOfRangeException(nameof(a), "A triangle names a vertex that does not exist.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a rectangle as two triangles with the given texture rectangle.</summary>
    public void AddQuad(Rect r, Color color, Rect uv)
    {
        // Indices start at the current count: after four vertices, the triangles are 4, 5, 6 and
        // 6, 7, 4.
        int i = _verts.Count;
        AddVert(r.min, color, uv.min);
        AddVert(new Vector2(r.xMin, r.yMax), color, new Vector2(uv.xMin, uv.yMax));
        AddVert(r.max, color, uv.max);
        AddVert(new Vector2(r.xMax, r.yMin), color, new Vector2(uv.xMax, uv.yMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}
