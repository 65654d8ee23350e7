using System.Numerics;
using System.Text.Json;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// Turns a blueprint into a structure template: a detached root node with a <see cref="Connectivity"/> and one
/// child per piece (cube renderer, box collider, held rigid body, destructible body, shard with the pieces it shares
/// a face with). Instantiate the template to place a structure in a world. Bad input gives an error text, never an
/// exception.
/// </summary>
public static partial class StructureBuilder
{
    /// <summary>More pieces than this are refused: they would not run at frame rate.</summary>
    public const int MaxPieces = 20000;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static StructureBuildResult BuildFromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Report(StructureBuildResult.Fail($"{path}: cannot be read: {e.Message}"));
        }
        return BuildFromJson(text, path);
    }

    /// <summary>Parses and builds; <paramref name="source"/> names the blueprint in messages (usually its file).</summary>
    public static StructureBuildResult BuildFromJson(string json, string source)
    {
        StructureBlueprint? bp;
        try { bp = JsonSerializer.Deserialize<StructureBlueprint>(json, JsonOptions); }
        catch (JsonException e)
        {
            return Report(StructureBuildResult.Fail($"{source}: not a valid blueprint: {e.Message}"));
        }
        if (bp == null) return Report(StructureBuildResult.Fail($"{source}: the blueprint is empty (null)."));
        return Build(bp, source);
    }

    public static StructureBuildResult Build(StructureBlueprint bp, string source)
    {
        var pieces = new List<PieceSpec>();
        var error = Generate(bp, source, pieces);
        if (error != null) return Report(StructureBuildResult.Fail(error));
        if (pieces.Count == 0) return Report(StructureBuildResult.Fail($"{source}: the blueprint makes no pieces."));
        if (pieces.Count > MaxPieces) return Report(StructureBuildResult.Fail($"{source}: {pieces.Count} pieces are more than the {MaxPieces} allowed."));
        var links = FindNeighbours(pieces);
        int linkCount = 0;
        foreach (var l in links) linkCount += l.Count;
        linkCount /= 2;
        if (linkCount == 0)
            return Report(StructureBuildResult.Fail($"{source}: no two of its {pieces.Count} pieces share a face, so nothing holds the structure together."));
        float density = bp.density is > 0 ? bp.density.Value : 1000f;
        var root = CreateNodes(bp.name is { Length: > 0 } ? bp.name : Path.GetFileNameWithoutExtension(source), pieces, links, density);
        return new StructureBuildResult(root, null, pieces.Count, linkCount);
    }

    private static StructureBuildResult Report(StructureBuildResult r)
    {
        if (r.Error != null) EngineLog.Error(r.Error);
        return r;
    }

    private static Node CreateNodes(string name, List<PieceSpec> pieces, List<List<int>> links, float density)
    {
        var root = new Node(string.IsNullOrEmpty(name) ? "Structure" : name) { Layer = Layers.Structure };
        var connectivity = root.AddComponent<Connectivity>();
        connectivity.cluster = new ShardCluster();
        float ground = float.PositiveInfinity;
        foreach (var p in pieces) ground = MathF.Min(ground, Bottom(p));
        var shards = new Shard[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var n = new Node($"Piece{i}") { Layer = Layers.Structure };
            n.SetParent(root, false);
            n.Transform.LocalPosition = p.Position;
            n.Transform.LocalRotation = p.Rotation;
            n.Transform.LocalScale = p.Size;
            n.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Color = p.Color });
            n.AddComponent<BoxCollider>();
            var rb = n.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.Mass = MathF.Max(0.05f, p.Size.X * p.Size.Y * p.Size.Z * density);
            var body = n.AddComponent<DestructibleBody>();
            body.strength = p.Strength;
            body.activation.connect = connectivity;
            var shard = n.AddComponent<Shard>();
            shard.rigid = body;
            shard.supported = Bottom(p) <= ground + 0.02f;
            shard.clusterIndex = i;
            shards[i] = shard;
            connectivity.cluster.shards.Add(shard);
        }
        for (int i = 0; i < pieces.Count; i++)
            foreach (int j in links[i]) shards[i].neighbours.Add(shards[j]);
        return root;
    }

    private static float Bottom(PieceSpec p)
    {
        var m = Matrix4x4.CreateFromQuaternion(p.Rotation);
        return p.Position.Y - 0.5f * (MathF.Abs(m.M12) * p.Size.X + MathF.Abs(m.M22) * p.Size.Y + MathF.Abs(m.M32) * p.Size.Z);
    }
}
