using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Destruction;

/// <summary>What stands once links are cut: not every chain of links to the ground holds up what hangs on it.</summary>
public class SupportModelTests
{
    private sealed class Site : IDisposable
    {
        public readonly World World = new();
        public readonly Connectivity Structure;

        public Site(string elements, bool supportModel = true, Action<Node>? edit = null)
        {
            var ground = World.CreateNode("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(40, 1, 40);
            ground.AddComponent<BoxCollider>();
            var built = StructureBuilder.BuildFromJson($$"""{ "name": "s", "elements": [ {{elements}} ] }""", "s.json");
            Assert.True(built.Ok, built.Error);
            edit?.Invoke(built.Root!);
            Structure = World.Instantiate(built.Root!).GetComponent<Connectivity>()!;
            Structure.supportModel = supportModel;
            World.Step(1 / 60f);
        }

        public List<Shard> Held(Func<Vector3, bool> where) =>
            Structure.cluster!.shards.Where(s => where(s.Node.Transform.Position)).ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_wall_with_a_window_stands_when_a_piece_far_from_it_breaks()
    {
        using var site = new Site("""{ "type": "wall", "length": 4, "height": 3, "openings": [ { "x": 1.5, "y": 1, "width": 1, "height": 1 } ] }""");
        var aboveWindow = site.Held(p => MathF.Abs(p.X) < 0.5f && p.Y > 2f);
        Assert.NotEmpty(aboveWindow);
        int held = site.Structure.HeldCount;

        site.Structure.Break(site.Held(p => p.X > 1.7f && p.Y < 0.2f).Take(1));

        Assert.Equal(held - 1, site.Structure.HeldCount);
        Assert.Equal(0, site.Structure.SupportFailures);
        Assert.All(aboveWindow, s => Assert.True(s.IsHeld));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_left_on_one_brick_at_its_end_comes_down_and_only_the_model_sees_it(bool supportModel)
    {
        // 8 bricks long, 8 courses: cut the lowest three courses away but for the brick at the left end.
        using var site = new Site("""{ "type": "wall", "length": 4, "height": 2 }""", supportModel);
        site.Structure.Break(site.Held(p => p.Y < 0.7f && p.X > -1.5f));
        int upper = site.Held(p => p.Y > 0.7f).Count;

        if (supportModel)
        {
            Assert.True(upper < 20, $"{upper} pieces of the upper wall still held on one brick");
            Assert.True(site.Structure.SupportFailures >= 1);
        }
        else Assert.True(upper > 30, $"{upper} pieces of the upper wall held");
    }

    [Fact]
    public void A_column_one_piece_thick_left_taller_than_the_limit_buckles_and_its_top_falls()
    {
        // Two bricks wide, 12 courses: cutting the right half leaves a needle one piece thick.
        using var site = new Site("""{ "type": "wall", "length": 1, "height": 3 }""");
        Assert.Equal(0, site.Structure.SupportFailures);

        site.Structure.Break(site.Held(p => p.X > -0.1f && p.Y > 0.2f));

        Assert.True(site.Structure.SupportFailures >= 1);
        var left = site.Structure.cluster!.shards;
        Assert.InRange(left.Count, 2, site.Structure.slenderPieces + 2); // the two at the foot and the column up to the limit
        Assert.All(left, s => Assert.True(s.Node.Transform.Position.Y < 0.25f * (site.Structure.slenderPieces + 1)));
    }

    [Fact]
    public void A_structure_built_with_a_needle_and_a_long_span_keeps_them_standing()
    {
        // As built, a one-brick column 12 courses tall and a floor spanning between two walls both hold.
        using var site = new Site("""
            { "type": "wall", "position": [-3, 0, 0], "length": 0.5, "height": 3 },
            { "type": "wall", "position": [0, 0, -2], "length": 4, "height": 1, "rotation": 0 },
            { "type": "wall", "position": [0, 0, 2], "length": 4, "height": 1 },
            { "type": "floor", "position": [0, 1, 0], "width": 4, "depth": 4.25 }
            """);
        int held = site.Structure.HeldCount;

        site.Structure.Break(site.Held(p => p.X > 1.7f && p.Y < 0.2f && p.Z < -1.5f).Take(1));

        Assert.Equal(0, site.Structure.SupportFailures);
        Assert.Equal(held - 1, site.Structure.HeldCount);
    }

    [Theory]
    [InlineData(2, true)]  // a quarter of the base left: the section over it carries four times its load
    [InlineData(3, false)] // three eighths left: loaded more, within the margin
    public void A_tall_block_left_on_a_strip_of_its_base_gives_way_under_its_weight(int keepBricks, bool falls)
    {
        // Two walls 8 bricks long and 8 m tall, joined by two floors; the lowest course is cut but for the middle.
        using var site = new Site("""
            { "type": "wall", "length": 4, "height": 8 },
            { "type": "wall", "position": [0, 0, 1], "length": 4, "height": 8 },
            { "type": "floor", "position": [0, 2, 0.5], "width": 4, "depth": 1.25 },
            { "type": "floor", "position": [0, 4, 0.5], "width": 4, "depth": 1.25 }
            """);
        int held = site.Structure.HeldCount;
        var cut = site.Held(p => p.Y < 0.3f && MathF.Abs(p.X) > 0.25f * keepBricks);
        site.Structure.Break(cut);
        for (int i = 0; i < 60; i++) site.World.Step(1 / 60f);

        if (falls)
        {
            Assert.True(site.Structure.CrushedPieces > 0);
            Assert.True(site.Structure.HeldCount < 10, $"{site.Structure.HeldCount} of {held} pieces still held");
        }
        else
        {
            Assert.Equal(0, site.Structure.CrushedPieces);
            Assert.Equal(held - cut.Count, site.Structure.HeldCount);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_corbelled_out_over_a_narrow_foot_tips_over_it(bool tipping)
    {
        // Every course reaches half a brick further left than the one under it: each piece stands on the one below,
        // but the wall's weight lies far beyond its one-metre foot at the right end.
        using var site = new Site("""{ "type": "wall", "length": 6, "height": 4 }""");
        if (!tipping) site.Structure.tipMargin = float.PositiveInfinity;
        site.Structure.Break(site.Held(p => p.X < 2 - p.Y));
        int left = site.Structure.HeldCount;
        for (int i = 0; i < 60; i++) site.World.Step(1 / 60f);

        if (tipping) Assert.Equal(0, site.Structure.HeldCount);
        else Assert.Equal(left, site.Structure.HeldCount);
        Assert.Equal(tipping, site.Structure.CrushedPieces > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // links listed at one end only: the count floods from the ground first
    public void Every_count_while_a_building_is_shot_apart_agrees_with_the_object_form_of_the_model(bool mutualLinks)
    {
        static void OneWayLink(Node root)
        {
            var piece = root.GetComponentsInChildren<Shard>(true).First(s => s.neighbours.Count > 0);
            piece.neighbours[0].neighbours.Remove(piece);
        }
        // Walls with a window and a door, two floors between them and a needle: hanging parts, crushing and tipping.
        using var site = new Site("""
            { "type": "wall", "length": 4, "height": 6, "openings": [ { "x": 1.5, "y": 1, "width": 1, "height": 1 } ] },
            { "type": "wall", "position": [0, 0, 2], "length": 4, "height": 6, "openings": [ { "x": -1, "y": 0, "width": 1, "height": 2 } ] },
            { "type": "floor", "position": [0, 2, 1], "width": 4, "depth": 2.25 },
            { "type": "floor", "position": [0, 4, 1], "width": 4, "depth": 2.25 },
            { "type": "wall", "position": [-3, 0, 0], "length": 0.5, "height": 3 }
            """, edit: mutualLinks ? null : OneWayLink);
        var log = new SupportCountLog { Check = true };
        site.World.Services.Set(log);
        var random = new Random(15);
        for (int shot = 0; shot < 40 && site.Structure.HeldCount > 0; shot++)
        {
            var shards = site.Structure.cluster!.shards;
            var at = shards[random.Next(shards.Count)].Node.Transform.Position;
            site.Structure.Break(site.Held(p => Vector3.Distance(p, at) < 0.6f));
            for (int i = 0; i < 20; i++) site.World.Step(1 / 60f);
            Assert.Equal(site.Structure.cluster.shards.Sum(s => s.neighbours.Count(n => n.IsHeld)), site.Structure.ConnectionCount());
        }

        Assert.Empty(log.Mismatches);
        Assert.True(log.Checked >= 40, $"{log.Checked} counts checked");
        Assert.True(site.Structure.SupportFailures > 0 && site.Structure.CrushedPieces > 0,
            $"{site.Structure.SupportFailures} failures, {site.Structure.CrushedPieces} crushed: the falling paths went unchecked");
    }
}
