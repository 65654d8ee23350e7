/*
 * Feeds blueprint JSON to StructureBuilder and checks piece and link counts, the links between
 * neighbours, error messages and how the result behaves in a world. A build answers with a result:
 * Ok and a Root tree, or an Error that begins with the source name passed in, so bad input is read
 * from the result and not caught. Root exists outside any world, which lets tests inspect its
 * shards directly; raycasts need it added to a world, and Instantiate makes separate copies from
 * it.
 */
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Destruction;

public class StructureBuilderTests
{
    [Fact]
    public void A_two_by_two_running_bond_wall_links_the_bricks_that_share_faces()
    {
        var r = StructureBuilder.BuildFromJson(Blueprints.Wall2x2, "w.json");
        Assert.True(r.Ok, r.Error);
        // Lower course: two full bricks. Upper course: half, full, half.
        Assert.Equal(5, r.PieceCount);
        var shards = r.Root!.GetComponentsInChildren<Shard>(true);
        Assert.Equal(5, shards.Count);
        // Lower pair 1 link; upper row 2 links; the full upper brick sits on both lower ones, each half on one: 4.
        Assert.Equal(7, r.LinkCount);
        // A link is listed by both its pieces, so 7 links give 14 neighbour entries.
        Assert.Equal(14, shards.Sum(s => s.neighbours.Count));
        // Only the two bricks of the lower course touch the ground.
        Assert.Equal(2, shards.Count(s => s.supported));
        foreach (var s in shards)
            foreach (var n in s.neighbours) Assert.Contains(s, n.neighbours);
        var c = r.Root.GetComponent<Connectivity>()!;
        // ConnectionCount counts a link once from each end, unlike LinkCount, hence 14 and not 7.
        Assert.Equal(14, c.ConnectionCount());
    }

    /// <summary>
    /// The last case puts the type after the other properties, with spaces and a capital, so
    /// neither the order of properties nor the exact spelling of the type may matter.
    /// </summary>
    [Theory]
    [InlineData("""{ "elements": [ { "type": "tower", "shape": "round", "radius": 1.5, "height": 1.0 } ] }""")]
    [InlineData("""{ "elements": [ { "type": "arch", "width": 1.5, "height": 1.0, "segments": 7 } ] }""")]
    [InlineData("""{ "elements": [ { "type": "tower", "width": 2, "height": 1 }, { "type": "floor", "position": [0, 1, 0], "width": 2, "thickness": 0.2 }, { "type": "roof", "shape": "pyramid", "position": [0, 1.2, 0], "width": 2 } ] }""")]
    [InlineData("""{ "elements": [ { "type": "pyramid", "levels": 4 }, { "type": "column", "position": [3, 0, 0], "height": 2 } ] }""")]
    [InlineData("""{ "elements": [ { "type": "wall", "length": 4, "height": 3, "openings": [ { "x": 1.5, "y": 1, "width": 1, "height": 1 } ] } ] }""")]
    [InlineData("""{ "elements": [ { "length": 4, "height": 3, "type": " Wall " } ] }""")]
    public void Every_element_kind_builds_a_structure_whose_pieces_all_hang_together(string json)
    {
        var r = StructureBuilder.BuildFromJson(json, "kinds.json");
        Assert.True(r.Ok, r.Error);
        var shards = r.Root!.GetComponentsInChildren<Shard>(true);
        // Everything reaches the ground through links.
        var seen = new HashSet<Shard>(shards.Where(s => s.supported));
        // The walk starts from the supported pieces. Add returns false for a piece already seen,
        // so each one is queued once and loops of links cannot keep it running.
        var queue = new Queue<Shard>(seen);
        while (queue.Count > 0)
            foreach (var n in queue.Dequeue().neighbours)
                if (seen.Add(n)) queue.Enqueue(n);
        // A smaller count would mean that some piece has no chain of links to the ground.
        Assert.Equal(shards.Count, seen.Count);
        Assert.All(shards, s => Assert.NotNull(s.Node.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void A_window_leaves_a_hole_in_the_wall()
    {
        var r = StructureBuilder.BuildFromJson("""{ "elements": [ { "type": "wall", "length": 4, "height": 3, "openings": [ { "x": 1.5, "y": 1, "width": 1, "height": 1 } ] } ] }""", "win.json");
        Assert.True(r.Ok, r.Error);
        using var world = new World();
        world.Add(r.Root!);
        // The wall is centred on x = 0 and openings are measured from its left end at -2, so x 1.5
        // with width 1 spans -0.5 to 0.5, and y runs from 1 to 2. This ray passes through the
        // middle.
        var ray = new Ray(new Vector3(0, 1.5f, -5), Vector3.UnitZ);
        Assert.False(world.Physics.Raycast(ray, 10, Layers.AllMask, out _));
        // The same ray at y = 0.5 runs below the window and must hit, which shows that the first
        // one missed because of the hole and not for lack of colliders.
        Assert.True(world.Physics.Raycast(ray with { Origin = new Vector3(0, 0.5f, -5) }, 10, Layers.AllMask, out _));
    }

    /// <summary>
    /// In the last case each column is a single piece and they stand 5 m apart, so the structure is
    /// well formed but has no link at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not a valid blueprint")]
    [InlineData("null", "empty")]
    [InlineData("""{ "elements": [] }""", "no elements")]
    [InlineData("""{ "elements": [ { "type": "bridge" } ] }""", "element 0 (bridge): unknown type")]
    [InlineData("""{ "elements": [ { "type": "wall", "length": -1, "height": 1 } ] }""", "element 0 (wall): length must be a positive number")]
    [InlineData("""{ "elements": [ { "type": "wall", "length": 1, "height": 1, "color": "#12" } ] }""", "colour \"#12\" is not a hex colour")]
    [InlineData("""{ "elements": [ { "type": "column", "position": [1, 2], "height": 1 } ] }""", "position must be three numbers")]
    [InlineData("""{ "elements": [ { "type": "column", "height": 0.25 }, { "type": "column", "position": [5, 0, 0], "height": 0.25 } ] }""", "no two of its 2 pieces share a face")]
    public void Bad_blueprints_give_a_message_naming_the_file_and_the_problem(string json, string expected)
    {
        // The name is not opened as a file here; it only becomes the prefix of the message.
        var r = StructureBuilder.BuildFromJson(json, "Levels/bad.json");
        Assert.False(r.Ok);
        Assert.Null(r.Root);
        Assert.StartsWith("Levels/bad.json: ", r.Error);
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// Absurd sizes are refused from the element's dimensions before anything is built; any of these, built,
    /// would take minutes or gigabytes.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "wall", "length": 1e9, "height": 5 }""", "element 0 (wall): length 1E+09 m is above the largest size")]
    [InlineData("""{ "type": "wall", "length": 900, "height": 900 }""", "element 0 (wall): makes up to 6.4836E+06 pieces")]
    [InlineData("""{ "type": "wall", "length": 10, "height": 5, "brick": [1e-9, 0.25, 0.25] }""", "brick length 1E-09 m is below the smallest size")]
    [InlineData("""{ "type": "wall", "length": 10, "height": 5, "thickness": 0 }""", "thickness must be a positive number, not 0")]
    [InlineData("""{ "type": "tower", "shape": "round", "radius": 2, "height": 2, "segments": 1000000000 }""", "element 0 (tower): makes up to 8E+09 pieces, which takes the structure past the 20000 allowed")]
    [InlineData("""{ "type": "pyramid", "levels": 100000 }""", "element 0 (pyramid): makes up to")]
    [InlineData("""{ "type": "roof", "width": 10, "steps": 2000000000 }""", "element 0 (roof): makes up to")]
    [InlineData("""{ "type": "arch", "width": 2, "height": 1, "segments": 1 }""", "segments must be at least 2, not 1")]
    [InlineData("""{ "type": "column", "width": 1000000, "height": 2 }""", "width 1E+06 m is above the largest size")]
    [InlineData("""{ "type": "column", "position": [1e20, 0, 0], "height": 2 }""", "position is more than 10000 m")]
    [InlineData("""{ "type": "wall", "length": 4, "height": 2, "openings": [ { "x": 1, "y": 1, "width": -1, "height": 1 } ] }""", "an opening needs a finite place and a positive width and height")]
    public void Absurd_sizes_and_counts_are_refused_before_building(string element, string expected)
    {
        // The piece counts are upper bounds worked out from the dimensions. A wall of 900 by 900
        // has 3600 courses of 0.25 m with up to 1801 bricks of 0.5 m, the extra one allowing for
        // half bricks, which makes 6,483,600. The round tower gives 8 courses of 1e9 segments,
        // 8E+09, more than an int can hold. In this raw string only double braces insert a value;
        // single ones are JSON.
        var r = StructureBuilder.BuildFromJson($$"""{ "elements": [ {{element}} ] }""", "Levels/Level02.json");
        Assert.False(r.Ok);
        Assert.StartsWith("Levels/Level02.json: ", r.Error);
        Assert.Contains(expected, r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_density_of_zero_or_below_is_refused_rather_than_replaced()
    {
        // Density is written out as zero; the other blueprints leave it out and still build, so a
        // missing value and a zero are told apart.
        var r = StructureBuilder.BuildFromJson("""{ "density": 0, "elements": [ { "type": "wall", "length": 2, "height": 1 } ] }""", "d.json");
        Assert.Contains("d.json: density must be a positive number", r.Error);
    }

    [Fact]
    public void A_missing_file_is_reported_not_thrown()
    {
        // The failure to read comes back in Error, so a caller handles a missing file just like a
        // bad blueprint.
        var r = StructureBuilder.BuildFromFile("/nonexistent/Levels/none.json");
        Assert.False(r.Ok);
        Assert.Contains("none.json: cannot be read", r.Error);
    }

    [Fact]
    public void Instances_of_a_template_are_independent_structures()
    {
        var template = StructureBuilder.BuildFromJson(Blueprints.Tower, "tower.json").Root!;
        using var world = new World();
        var a = world.Instantiate(template);
        var b = world.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // One step runs before the counts and raycasts are read, so both copies are in place in
        // the world.
        world.Step(1 / 60f);
        var ca = a.GetComponent<Connectivity>()!;
        var cb = b.GetComponent<Connectivity>()!;
        Assert.Equal(192, ca.HeldCount);
        // References inside the template must point into the copy after instantiation. If a piece
        // still named another structure's Connectivity or neighbours, breaking one tower would
        // change the other.
        Assert.All(ca.cluster!.shards, s => Assert.Same(ca, s.rigid.activation.connect));
        Assert.All(cb.cluster!.shards, s => Assert.Same(cb, s.rigid.activation.connect));
        Assert.All(cb.cluster.shards, s => Assert.All(s.neighbours, n => Assert.Same(b, n.Node.Parent)));
        // The copy stands where it was put, as static bodies.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(10, 1, -5), Vector3.UnitZ), 10, Layers.AllMask, out var hit));
        Assert.Same(b, hit.Node.Parent);
        ca.Break(ca.cluster.shards.Take(3).ToList());
        world.Step(1 / 60f);
        // 192 less the three broken pieces: the rest of this tower stays up, and the other copy
        // keeps its full count.
        Assert.Equal(189, ca.HeldCount);
        Assert.Equal(192, cb.HeldCount);
        // Debris is the copy's own: neither the other copy nor a later one starts with the first one's bodies.
        Assert.True(ca.DebrisBodyCount > 0);
        Assert.Equal(0, cb.DebrisBodyCount);
        // Made after the first copy was damaged, to show that the damage did not reach the
        // template.
        var c = world.Instantiate(template, new Vector3(-10, 0, 0), Quaternion.Identity);
        world.Step(1 / 60f);
        Assert.Equal(0, c.GetComponent<Connectivity>()!.DebrisBodyCount);
    }
}
