using System.Numerics;
using Demolition.Engine.Rendering;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// GPU meshes of the unit primitives, with the local correction that centres each as <see cref="PrimitiveShape"/>
/// documents (Raylib's cylinder and cone stand on y = 0). Needs a live GL context.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    public const int ShapeCount = 6;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Matrix4x4[] _local = new Matrix4x4[ShapeCount];
    private readonly bool[] _hasLocal = new bool[ShapeCount];

    public PrimitiveMeshes()
    {
        Set(PrimitiveShape.Cube, Raylib.GenMeshCube(1f, 1f, 1f));
        Set(PrimitiveShape.Sphere, Welded(Raylib.GenMeshSphere(0.5f, 12, 16)));
        Set(PrimitiveShape.Cylinder, Welded(Raylib.GenMeshCylinder(0.5f, 1f, 16)), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        Set(PrimitiveShape.Capsule, BuildCapsule(16, 6));
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1));
        Set(PrimitiveShape.Cone, Welded(Raylib.GenMeshCone(0.5f, 1f, 16)), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        CornerCube = BuildCornerCube();
        _depth[(int)PrimitiveShape.Sphere] = PositionsOnly(Raylib.GenMeshSphere(0.5f, 6, 8));
        _depth[(int)PrimitiveShape.Cylinder] = PositionsOnly(Raylib.GenMeshCylinder(0.5f, 1f, 12));
        _depth[(int)PrimitiveShape.Capsule] = PositionsOnly(BuildCapsule(8, 3));
        _depth[(int)PrimitiveShape.Cone] = PositionsOnly(Raylib.GenMeshCone(0.5f, 1f, 8));
    }

    // Coarser round meshes for the sun's depth map, see ShadowMesh.
    private readonly Mesh[] _depth = new Mesh[ShapeCount];

    /// <summary>
    /// The mesh a shape casts its sun shadow with: for the round shapes a coarser one whose corners are each stored
    /// once whatever their normals (depth needs none), so the drawing thread shades a fifth of the corners. Its
    /// outline departs from the full mesh's by under 8 % of the radius, less than a texel of the map for the arm's
    /// joints and masts.
    /// </summary>
    public Mesh ShadowMesh(PrimitiveShape shape) => _depth[(int)shape].VaoId != 0 ? _depth[(int)shape] : _meshes[(int)shape];

    /// <summary>The unit cube's three faces around its (+,+,+) corner, for <see cref="LitShaderSource.CubeVertex"/>.</summary>
    public Mesh CornerCube { get; private set; }

    private static Mesh BuildCornerCube()
    {
        const float h = 0.5f;
        // 0 the shared corner; 2, 3, 4 shared edge ends; 1, 5, 6 each face's own far corner, carrying its normal.
        var pos = new List<Vector3>
        {
            new(h, h, h), new(h, -h, -h), new(h, h, -h), new(h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, h),
        };
        var nor = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), Vector3.UnitZ };
        // The far corner is last in every triangle: OpenGL takes flat values from the last vertex.
        var idx = new List<ushort> { 0, 2, 1, 0, 3, 1, 0, 2, 5, 0, 4, 5, 0, 3, 6, 0, 4, 6 };
        return Upload(pos, nor, idx);
    }

    /// <summary>
    /// The same triangles with each distinct corner (position and normal) stored once and indexed. The library's round
    /// meshes repeat a corner for every triangle that meets there; under a software rasteriser the vertex shader runs
    /// per stored corner on the drawing thread, so a sphere cost five times its share.
    /// </summary>
    private static Mesh Welded(Mesh mesh)
    {
        if (mesh.Indices != null || mesh.Vertices == null || mesh.Normals == null || mesh.VertexCount > ushort.MaxValue) return mesh;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>(mesh.VertexCount);
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]);
            var n = new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]);
            if (!seen.TryGetValue((p, n), out ushort at))
            {
                at = (ushort)pos.Count;
                seen[(p, n)] = at;
                pos.Add(p);
                nor.Add(n);
            }
            idx.Add(at);
        }
        Raylib.UnloadMesh(mesh);
        return Upload(pos, nor, idx);
    }

    /// <summary>The same triangles with each distinct position stored once (normals zero): for depth-only drawing.</summary>
    private static Mesh PositionsOnly(Mesh mesh)
    {
        int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        if (mesh.Vertices == null || count == 0 || mesh.VertexCount > ushort.MaxValue) return mesh;
        var pos = new List<Vector3>();
        var idx = new List<ushort>(count);
        var seen = new Dictionary<Vector3, ushort>();
        for (int i = 0; i < count; i++)
        {
            int v = mesh.Indices != null ? mesh.Indices[i] : i;
            var p = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
            if (!seen.TryGetValue(p, out ushort at))
            {
                at = (ushort)pos.Count;
                seen[p] = at;
                pos.Add(p);
            }
            idx.Add(at);
        }
        Raylib.UnloadMesh(mesh);
        return Upload(pos, pos.ConvertAll(_ => Vector3.Zero), idx);
    }

    private void Set(PrimitiveShape shape, Mesh mesh, Matrix4x4? local = null)
    {
        _meshes[(int)shape] = mesh;
        _local[(int)shape] = local ?? Matrix4x4.Identity;
        _hasLocal[(int)shape] = local.HasValue;
    }

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape];

    /// <summary>Mesh-to-node matrix of a shape (row-vector convention), or false when it is the identity.</summary>
    public bool TryGetLocal(PrimitiveShape shape, out Matrix4x4 local)
    {
        local = _local[(int)shape];
        return _hasLocal[(int)shape];
    }

    /// <summary>A capsule of diameter 1 and height 2 along Y: a sphere split at the equator and pulled apart by 1.</summary>
    private static Mesh BuildCapsule(int slices, int ringsPerCap)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        int rows = 2 * (ringsPerCap + 1);
        for (int row = 0; row < rows; row++)
        {
            bool top = row <= ringsPerCap;
            int j = top ? row : row - 1;
            float lat = MathF.PI / 2f - MathF.PI * j / (2 * ringsPerCap);
            float yOffset = top ? 0.5f : -0.5f;
            for (int k = 0; k <= slices; k++)
            {
                float lon = MathF.Tau * k / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                nor.Add(n);
                pos.Add(n * 0.5f + new Vector3(0, yOffset, 0));
            }
        }
        var idx = new List<ushort>();
        int stride = slices + 1;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int k = 0; k < slices; k++)
            {
                int a = row * stride + k, b = a + stride, c = b + 1, d = a + 1;
                AddOutward(idx, pos, a, b, c);
                AddOutward(idx, pos, a, c, d);
            }
        }
        return Upload(pos, nor, idx);
    }

    /// <summary>Adds a triangle wound so that (b - a) x (c - a) points away from the Y axis, like Raylib's own meshes.</summary>
    private static void AddOutward(List<ushort> idx, List<Vector3> pos, int a, int b, int c)
    {
        var pa = pos[a]; var pb = pos[b]; var pc = pos[c];
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (n.LengthSquared() < 1e-12f) return;
        var centroid = (pa + pb + pc) / 3f;
        var outward = centroid - new Vector3(0, Math.Clamp(centroid.Y, -0.5f, 0.5f), 0);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
    }

    private static Mesh Upload(List<Vector3> pos, List<Vector3> nor, List<ushort> idx)
    {
        var mesh = new Mesh { VertexCount = pos.Count, TriangleCount = idx.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(pos.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(pos.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(pos.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < pos.Count; i++)
        {
            mesh.Vertices[i * 3] = pos[i].X; mesh.Vertices[i * 3 + 1] = pos[i].Y; mesh.Vertices[i * 3 + 2] = pos[i].Z;
            mesh.Normals[i * 3] = nor[i].X; mesh.Normals[i * 3 + 1] = nor[i].Y; mesh.Normals[i * 3 + 2] = nor[i].Z;
            mesh.TexCoords[i * 2] = 0; mesh.TexCoords[i * 2 + 1] = 0;
        }
        for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < ShapeCount; i++)
        {
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
            _meshes[i] = default;
        }
        for (int i = 0; i < ShapeCount; i++)
        {
            if (_depth[i].VaoId != 0) Raylib.UnloadMesh(_depth[i]);
            _depth[i] = default;
        }
        if (CornerCube.VaoId != 0) Raylib.UnloadMesh(CornerCube);
        CornerCube = default;
    }
}
