/*
 * Builds a blueprint, given as a file, JSON text or an object, into a detached node tree that can
 * be instantiated. BuildFromFile passes its text to BuildFromJson, which corrects the element
 * kinds on the JSON tree, makes the records and calls Build. Build then runs Generate for the
 * piece list, FindNeighbours for the shared faces and CreateNodes for the nodes. A piece's index
 * in the list also identifies its links, its node and its shard, so the order must not change
 * between these steps. The first problem ends the work, and Report logs it and hands it back as a
 * failed result.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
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

    /// <summary>Farthest an element may stand from the structure's origin, metres, on any axis.</summary>
    public const float MaxDistance = 10000f;

    /// <summary>
    /// The serializer locks these options at their first use, so changes must be made before
    /// anything is parsed with them.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // An element's "type" may come after its sizes.
        AllowOutOfOrderMetadataProperties = true,
    };

    /// <summary>
    /// The text is first parsed into a node tree, which does not look at JsonOptions, so comments
    /// and trailing commas have to be allowed here as well.
    /// </summary>
    private static readonly JsonDocumentOptions s_documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The path doubles as the source name: it starts the error messages, and its file name becomes
    /// the root's name when the blueprint has none.
    /// </summary>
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
        try
        {
            // Names are matched without case here too, so that CheckKinds finds "Elements" as well
            // as "elements". The JSON text null parses to a null node, which is tested next.
            var node = JsonNode.Parse(json, new JsonNodeOptions { PropertyNameCaseInsensitive = true }, s_documentOptions);
            if (node == null) return Report(StructureBuildResult.Fail($"{source}: the blueprint is empty (null)."));
            // Has to come before Deserialize, which would throw on an unknown kind before a
            // message naming the element could be made.
            if (CheckKinds(node, source) is { } kindError) return Report(StructureBuildResult.Fail(kindError));
            bp = node.Deserialize<StructureBlueprint>(JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return Report(StructureBuildResult.Fail($"{source}: not a valid blueprint: {e.Message}"));
        }
        if (bp == null) return Report(StructureBuildResult.Fail($"{source}: the blueprint is empty (null)."));
        return Build(bp, source);
    }

    /// <summary>
    /// Gives an element of unknown or missing kind a message naming it, and writes every kind in the lower case the
    /// records are registered under (authors write "Wall" too).
    /// </summary>
    private static string? CheckKinds(JsonNode root, string source)
    {
        // Null means no complaint. A root or element list of the wrong shape is left for
        // Deserialize or Generate to report.
        if (root is not JsonObject o || o["elements"] is not JsonArray elements) return null;
        for (int i = 0; i < elements.Count; i++)
        {
            // Skipped entries keep their place, so the index in later messages still matches the
            // author's list.
            if (elements[i] is not JsonObject e) continue;
            var typeKey = e.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, "type", StringComparison.OrdinalIgnoreCase));
            // A type that is missing or not a string becomes empty and is reported as "no type"; "
            // Wall " becomes "wall".
            string kind = typeKey != null && e[typeKey] is JsonValue v && v.TryGetValue<string>(out var t) ? t.Trim().ToLowerInvariant() : "";
            if (!ElementBlueprint.Kinds.Contains(kind))
                return $"{source}: element {i} ({(kind.Length > 0 ? kind : "no type")}): unknown type; expected one of {string.Join(", ", ElementBlueprint.Kinds)}.";
            // Removing the key first replaces spellings such as "Type" with exactly "type". The
            // new entry goes to the end of the object, so reading it depends on
            // AllowOutOfOrderMetadataProperties.
            if (typeKey != null) e.Remove(typeKey);
            e["type"] = kind;
        }
        return null;
    }

    /// <summary>
    /// Also the entry for blueprints made in code, which skip the JSON checks; Generate therefore
    /// does its own checks on values and null elements.
    /// </summary>
    public static StructureBuildResult Build(StructureBlueprint bp, string source)
    {
        var pieces = new List<PieceSpec>();
        var error = Generate(bp, source, pieces);
        if (error != null) return Report(StructureBuildResult.Fail(error));
        if (pieces.Count == 0) return Report(StructureBuildResult.Fail($"{source}: the blueprint makes no pieces."));
        var links = FindNeighbours(pieces);
        int linkCount = 0;
        foreach (var l in links) linkCount += l.Count;
        // Each link is stored in the lists of both its pieces, so the sum counts it twice: two
        // touching bricks give 1 + 1 and one link.
        linkCount /= 2;
        // This also refuses a structure of a single piece, which has nothing to link to.
        if (linkCount == 0)
            return Report(StructureBuildResult.Fail($"{source}: no two of its {pieces.Count} pieces share a face, so nothing holds the structure together."));
        // Density is in kg/m³ and was checked in Generate when given.
        float density = bp.Density ?? 1000f;
        var root = CreateNodes(bp.Name is { Length: > 0 } ? bp.Name : Path.GetFileNameWithoutExtension(source), pieces, links, density);
        return new StructureBuildResult(root, null, pieces.Count, linkCount);
    }

    /// <summary>
    /// Checks the structure's defaults, then each element's sizes and piece count before it builds anything:
    /// an absurd element is refused at once instead of building millions of pieces first.
    /// </summary>
    private static string? Generate(StructureBlueprint bp, string source, List<PieceSpec> output)
    {
        if (bp.Elements == null || bp.Elements.Count == 0) return $"{source}: the blueprint has no elements.";
        var brick = ParseVector(bp.Brick, new Vector3(0.5f, 0.25f, 0.25f), out var brickError);
        // An unreadable brick leaves the default sizes in its place, for which BrickProblem has
        // nothing to say, so the general message is used. Readable but bad sizes get the more
        // exact text.
        if (brickError != null || BrickProblem(brick) is not null) return $"{source}: {BrickProblem(brick) ?? BrickMessage}";
        var colour = ParseColour(bp.Color, new Color(0.71f, 0.40f, 0.27f), out var colourError);
        if (colourError != null) return $"{source}: {colourError}";
        float strength = bp.Strength ?? 1f;
        // Written as !(x > 0) so that NaN is refused along with zero and negatives; the finite
        // test adds infinity.
        if (!(strength > 0) || !float.IsFinite(strength)) return $"{source}: strength must be a positive number.";
        if (bp.Density is { } d && (!(d > 0) || !float.IsFinite(d))) return $"{source}: density must be a positive number of kg/m³, not {ElementBuild.Text(d)}.";

        // Running total of the counts the elements announce, kept as a double so that huge counts
        // cannot wrap round as an int would.
        double planned = 0;
        for (int i = 0; i < bp.Elements.Count; i++)
        {
            var e = bp.Elements[i];
            if (e == null) return $"{source}: element {i} is empty.";
            string where = $"{source}: element {i} ({KindOf(e)})";
            var pos = ParseVector(e.Position, Vector3.Zero, out var posError);
            if (posError != null) return $"{where}: position {posError}";
            // Compares the largest coordinate and not the straight distance, so a corner at 10000
            // on each axis still passes.
            if (MathF.Max(MathF.Abs(pos.X), MathF.Max(MathF.Abs(pos.Y), MathF.Abs(pos.Z))) > MaxDistance)
                return $"{where}: position is more than {MaxDistance} m from the structure's origin.";
            var eb = ParseVector(e.Brick, brick, out var ebError);
            if (ebError != null || BrickProblem(eb) is not null) return $"{where}: {BrickProblem(eb) ?? BrickMessage}";
            var ec = ParseColour(e.Color, colour, out var ecError);
            if (ecError != null) return $"{where}: {ecError}";
            float es = e.Strength ?? strength;
            if (!(es > 0) || !float.IsFinite(es)) return $"{where}: strength must be a positive number.";
            if (!float.IsFinite(e.Rotation)) return $"{where}: rotation must be a number of degrees.";
            // Made anew for each element, so an error or setting cannot carry over to the next;
            // only the output list is shared.
            var b = new ElementBuild
            {
                Where = where,
                Brick = eb,
                Color = ec,
                Strength = es,
                Origin = pos,
                Yaw = MathUtil.Euler(new Vector3(0, e.Rotation, 0)),
                Output = output,
            };
            // Counting must come before Build, as it is what stops an oversized element early. It
            // can also set an error of its own.
            double count = e.CountPieces(b);
            if (b.Error != null) return b.Error;
            planned += count;
            // With 15000 pieces planned, an element announcing 6000 is refused here at 21000,
            // before any of its pieces are made.
            if (planned > MaxPieces)
                return $"{where}: makes up to {ElementBuild.Text(count)} pieces, which takes the structure past the {MaxPieces} allowed.";
            e.Build(b);
            if (b.Error != null) return b.Error;
        }
        return null;
    }

    private const string BrickMessage = "brick must be three sizes [length, height, depth], metres.";

    /// <summary>
    /// Gives the first problem in the order length, height, depth, or null when the sizes are
    /// usable.
    /// </summary>
    private static string? BrickProblem(Vector3 brick) =>
        ElementBuild.SizeProblem(brick.X, "brick length") ?? ElementBuild.SizeProblem(brick.Y, "brick height") ?? ElementBuild.SizeProblem(brick.Z, "brick depth");

    /// <summary>
    /// Looks up the name the element's class is registered under for JSON, so messages use the word
    /// an author writes. A class without such a string name shows its class name.
    /// </summary>
    private static string KindOf(ElementBlueprint e)
    {
        var attribute = typeof(ElementBlueprint).GetCustomAttributes(typeof(JsonDerivedTypeAttribute), false)
            .Cast<JsonDerivedTypeAttribute>().FirstOrDefault(a => a.DerivedType == e.GetType());
        return attribute?.TypeDiscriminator as string ?? e.GetType().Name;
    }

    /// <summary>
    /// The value is usable only when error is null, since bad input also returns the fallback. The
    /// text starts mid-sentence because the caller may put the field's name before it.
    /// </summary>
    private static Vector3 ParseVector(float[]? v, Vector3 fallback, out string? error)
    {
        error = null;
        if (v == null) return fallback;
        if (v.Length != 3 || !float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2]))
        {
            error = "must be three numbers [x, y, z].";
            return fallback;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Color ParseColour(string? hex, Color fallback, out string? error)
    {
        error = null;
        if (hex == null) return fallback;
        var c = Color.FromHex(hex);
        if (c == null) error = $"colour \"{hex}\" is not a hex colour like #RRGGBB.";
        return c ?? fallback;
    }

    /// <summary>
    /// Returns its argument so that a failure can be logged and returned in one statement.
    /// </summary>
    private static StructureBuildResult Report(StructureBuildResult r)
    {
        if (r.Error != null) EngineLog.Error(r.Error);
        return r;
    }

    /// <summary>
    /// links[i] must list the neighbours of pieces[i], by index in the same list.
    /// </summary>
    private static Node CreateNodes(string name, List<PieceSpec> pieces, List<List<int>> links, float density)
    {
        var root = new Node(string.IsNullOrEmpty(name) ? "Structure" : name) { Layer = Layers.Structure };
        var connectivity = root.AddComponent<Connectivity>();
        connectivity.cluster = new ShardCluster();
        // The lowest point of the whole structure, needed in full before the loop below can tell
        // which pieces stand on the ground.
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
            // The cube is scaled to the piece's size, so the node's scale carries its dimensions.
            n.Transform.LocalScale = p.Size;
            n.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Color = p.Color });
            n.AddComponent<BoxCollider>();
            var rb = n.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            // Volume times density, at least 0.05 kg so that tiny or light pieces keep a workable
            // mass. A 0.5 x 0.25 x 0.25 m brick at 1000 kg/m³ weighs 31.25 kg.
            rb.Mass = MathF.Max(0.05f, p.Size.X * p.Size.Y * p.Size.Z * density);
            var body = n.AddComponent<DestructibleBody>();
            body.strength = p.Strength;
            body.activation.connect = connectivity;
            var shard = n.AddComponent<Shard>();
            shard.rigid = body;
            // Support is measured from the structure's own lowest point, with 2 cm of tolerance,
            // and not from y = 0. A structure whose elements all sit at a height still has
            // supported pieces.
            shard.supported = Bottom(p) <= ground + 0.02f;
            // Equals the shard's position in cluster.shards because both follow this loop; adding
            // shards in another order would break the match.
            shard.clusterIndex = i;
            shards[i] = shard;
            connectivity.cluster.shards.Add(shard);
        }
        // Needs its own pass, as a piece may neighbour one with a higher index whose shard did not
        // exist yet. Links are listed on both sides, so both shards learn of each other.
        for (int i = 0; i < pieces.Count; i++)
            foreach (int j in links[i]) shards[i].neighbours.Add(shards[j]);
        return root;
    }

    /// <summary>
    /// Height of the lowest corner of the turned box: half the sum of what each side adds
    /// vertically. A 0.5 x 0.25 x 0.25 m brick stood on end about Z reaches 0.25 m below its
    /// centre, against 0.125 m when lying flat.
    /// </summary>
    private static float Bottom(PieceSpec p)
    {
        var m = Matrix4x4.CreateFromQuaternion(p.Rotation);
        return p.Position.Y - 0.5f * (MathF.Abs(m.M12) * p.Size.X + MathF.Abs(m.M22) * p.Size.Y + MathF.Abs(m.M32) * p.Size.Z);
    }
}
