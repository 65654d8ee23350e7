/*
 * Cuts a brick tower standing on a ground box and checks which pieces stay held, which fall and
 * where the debris ends up. TowerOnGround builds the scene and returns the structure's
 * Connectivity; tests then call Break or ApplyDamage on it, or fire a DestructionGun at it. Loss
 * of support is settled inside Break, while motion, joining into a FallingSection and shattering
 * need World.Step, usually through Seconds. Breaking takes pieces out of cluster.shards, so
 * selections from it are copied to a list before they are broken one by one or used afterwards.
 */
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Destruction;

public class CollapseTests
{
    private static (World world, Connectivity c) TowerOnGround()
    {
        var world = new World();
        var ground = world.CreateNode("ground");
        // A box 1 m high centred at -0.5 has its top face at y = 0, where the tower's lowest
        // course begins.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.AddComponent<BoxCollider>();
        var tower = world.Instantiate(StructureBuilder.BuildFromJson(Blueprints.Tower, "tower.json").Root!);
        return (world, tower.GetComponent<Connectivity>()!);
    }

    private static void Seconds(World w, float s)
    {
        // The cast drops any part of a step: 0.5 s gives 30 steps and 0.2 s gives 12.
        for (int i = 0; i < (int)(s * 60); i++) w.Step(1 / 60f);
    }

    [Fact]
    public void Held_pieces_stay_exactly_where_they_were_built()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            var before = c.cluster!.shards.Select(s => s.Node.Transform.Position).ToArray();
            Seconds(world, 2);
            var after = c.cluster.shards.Select(s => s.Node.Transform.Position).ToArray();
            // Compared without tolerance: held pieces are not simulated, so even a tiny drift
            // would mean that a body had woken.
            Assert.Equal(before, after);
            Assert.Equal(0, world.Physics.ActiveBodyCount);
        }
    }

    [Fact]
    public void Cutting_the_base_brings_the_top_down()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            Seconds(world, 0.5f);
            int held = c.HeldCount;
            int links = c.ConnectionCount();
            var top = c.cluster!.shards.Where(s => s.Node.Transform.Position.Y > 2.5f).ToList();
            float topY = top.Average(s => s.Node.Transform.Position.Y);
            var broken = new List<Shard>();
            // Subscribed before the first cut, so the count includes the pieces that come loose
            // for want of support as well as those broken by hand.
            c.PieceBroken += (s, _) => broken.Add(s);

            // The two lowest courses all round, knocked outward.
            foreach (var s in c.cluster.shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList())
            {
                // The tower is centred on the origin, so the horizontal part of a brick's position
                // points outward; dropping Y keeps the push level.
                var p = s.Node.Transform.Position;
                c.Break(new[] { s }, Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * 4);
            }

            // No step has run since the cuts, so the 160 pieces above must have been released
            // within Break itself.
            Assert.Equal(0, c.HeldCount);
            Assert.Equal(0, c.ConnectionCount());
            // Cut and unsupported pieces together raise the event as many times as there were held
            // pieces.
            Assert.Equal(held, broken.Count);
            Assert.All(top, s => Assert.Null(s.rigid.activation.connect));
            Seconds(world, 4);
            Assert.True(top.Average(s => s.Node.Transform.Position.Y) < topY - 1f, $"the top came down from {topY}");
            // Guards the zero count above: a tower built without links would have passed it for
            // the wrong reason.
            Assert.True(links > 0);
        }
    }

    [Fact]
    public void A_section_joined_and_shattered_over_many_frames_still_ends_as_dynamic_debris_on_the_ground()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            c.shapesPerFrame = 20; // the top (160 pieces) takes eight frames to join and again to break up
            Seconds(world, 0.2f);
            var tower = c.Node;
            var cut = c.cluster!.shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList();
            var top = c.cluster.shards.Except(cut).ToList();
            // Taken before the break, so the later check can show that pieces already joined to
            // the section have not moved while others wait their turn.
            var before = top.Select(s => s.Node.Transform.Position).ToArray();
            c.Break(cut);
            world.Step(1 / 60f);
            var section = world.FindObjectOfType<FallingSection>();
            Assert.NotNull(section);
            Assert.False(section!.IsFalling); // still taking pieces in: nothing has moved yet
            Assert.Equal(before, top.Select(s => s.Node.Transform.Position).ToArray());

            Seconds(world, 5);
            Assert.True(section.IsShattered);
            Assert.Empty(world.FindObjectsOfType<FallingSection>());
            Assert.All(top, s =>
            {
                Assert.Same(tower, s.Node.Parent); // pieces never change parent; their nodes follow their bodies
                // Its own dynamic body, or carried by a dynamic chunk.
                var own = s.Node.GetComponent<Collider>()!.AttachedRigidBody;
                // A null own body means the piece rides on another one. SingleOrDefault throws if
                // two bodies claim the same piece, so shared ownership fails here too.
                var carrier = own ?? world.FindObjectsOfType<RigidBody>().SingleOrDefault(b => b.Carries(s.Node));
                Assert.NotNull(carrier);
                Assert.False(carrier!.IsKinematic);
                Assert.True(s.Node.Transform.Position.Y > -0.2f, $"{s.Node.Name} fell through the ground");
            });
            // The two cut courses were 0.5 m high, so the pieces above drop about that far even if
            // they land stacked; 0.4 leaves some slack.
            Assert.True(top.Average(s => s.Node.Transform.Position.Y) < before.Average(p => p.Y) - 0.4f);
        }
    }

    [Fact]
    public void A_falling_section_carries_its_pieces_rigidly_collides_as_cell_boxes_and_a_shot_shatters_it()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            Seconds(world, 0.2f);
            var cut = c.cluster!.shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList();
            var top = c.cluster.shards.OrderByDescending(s => s.Node.Transform.Position.Y).Take(2).ToArray();
            // Kept as a vector, not a distance, so the later comparison would also notice the
            // section turning.
            var gap = top[1].Node.Transform.Position - top[0].Node.Transform.Position;
            float y0 = top[0].Node.Transform.Position.Y;
            c.Break(cut);
            var section = world.FindObjectOfType<FallingSection>()!;
            // Joining is spread over frames, so this steps until the section lets go; the limit of
            // 30 keeps a section that never falls from hanging the test.
            for (int i = 0; i < 30 && !section.IsFalling; i++) world.Step(1 / 60f);
            Assert.True(section.IsFalling);
            for (int i = 0; i < 4; i++) world.Step(1 / 60f);

            Assert.True(top[0].Node.Transform.Position.Y < y0 - 0.01f, "the section falls");
            var now = top[1].Node.Transform.Position - top[0].Node.Transform.Position;
            Assert.True(Vector3.Distance(gap, now) < 1e-3f, $"pieces keep their places on the section: {gap} became {now}");
            // Riding pieces are out of the broad phase: a ray straight down onto a top piece meets the stand-in box.
            var above = top[0].Node.Transform.Position + new Vector3(0, 2, 0);
            Assert.True(world.Physics.Raycast(new Ray(above, -new Vector3(0, 1, 0)), 5, out var hit));
            Assert.Equal("Cell", hit.Node.Name);
            Assert.Same(section.Node, hit.Node.Parent);
            Assert.True(hit.Point.Y > top[0].Node.Transform.Position.Y, "the box covers the piece");

            var gun = world.CreateNode("gun");
            gun.Transform.Position = above;
            gun.Transform.Rotation = MathUtil.Euler(new Vector3(90, 0, 0)); // forward points down
            var g = gun.AddComponent<DestructionGun>();
            g.range = 5;
            Assert.True(section.IsFalling);
            g.Fire();
            // Read with no step in between: the shot ends the fall at once, and only the
            // shattering is left to the frames that follow.
            Assert.False(section.IsFalling); // breaking up, a budget of pieces a frame
            Seconds(world, 1);
            Assert.True(section.IsShattered);
        }
    }

    [Fact]
    public void Breaking_pieces_that_still_leave_support_drops_only_what_hangs_free()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            Seconds(world, 0.2f);
            // A gap one course high through one side still leaves the tower joined through the other three.
            var side = c.cluster!.shards.Where(s => s.Node.Transform.Position.Z < -0.8f && s.Node.Transform.Position.Y is > 1f and < 1.25f).ToList();
            // Without this an empty selection would break nothing and the counts below would agree
            // trivially.
            Assert.NotEmpty(side);
            c.Break(side);
            // 192 is 12 courses of 16 bricks. Only the pieces handed to Break may be missing; any
            // further loss would mean the courses above had dropped.
            Assert.Equal(192 - side.Count, c.HeldCount);
            int count = c.ConnectionCount();
            Seconds(world, 1);
            Assert.Equal(count, c.ConnectionCount());
        }
    }

    [Fact]
    public void The_gun_breaks_pieces_at_its_rate_while_shooting_and_stops_when_told()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            var arm = world.CreateNode("arm");
            arm.Layer = Layers.Arm;
            // With no rotation the arm faces +Z, and the wall is 1.2 m ahead, inside the range of
            // 2.
            arm.Transform.Position = new Vector3(0, 1.5f, -2.2f); // in front of the wall at z = -1, looking at it
            var gun = arm.AddComponent<DestructionGun>();
            gun.rate = 10;
            gun.range = 2;
            var hits = new List<Vector3>();
            gun.Fired += (p, hit) => { if (hit) hits.Add(p); };
            Seconds(world, 0.2f);
            Assert.Empty(hits);

            gun.StartShooting();
            Seconds(world, 1);
            // Sixty steps at 10 shots a second make 10 shots; one either way allows for where the
            // first falls within a step.
            Assert.InRange(gun.ShotCount, 9, 11);
            Assert.True(c.HeldCount < 192);
            // Only the first hit is sure to meet the outer face at z = -1; later shots may pass
            // through the hole it made.
            Assert.All(hits.Take(1), p => Assert.Equal(-1f, p.Z, 1));

            gun.StopShooting();
            int shots = gun.ShotCount;
            Seconds(world, 0.5f);
            Assert.Equal(shots, gun.ShotCount);
            Assert.False(gun.IsShooting);
        }
    }

    [Fact]
    public void A_shot_passes_loose_debris_shoving_it_aside_and_breaks_the_wall_behind()
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            var arm = world.CreateNode("arm");
            arm.Layer = Layers.Arm;
            arm.Transform.Position = new Vector3(0, 1.5f, -2.2f);
            var gun = arm.AddComponent<DestructionGun>();
            gun.range = 2;
            // A loose brick resting in the line of fire, between the muzzle and the wall at z = -1.
            var rubble = world.CreateNode("rubble");
            rubble.Layer = Layers.Debris;
            rubble.Transform.Position = new Vector3(0, 1.5f, -1.6f);
            rubble.Transform.LocalScale = new Vector3(0.5f, 0.25f, 0.25f);
            rubble.AddComponent<BoxCollider>();
            var body = rubble.AddComponent<RigidBody>();
            // Without gravity the brick stays in the line of fire while the world settles for 0.2
            // s.
            body.UseGravity = false;
            Seconds(world, 0.2f);
            var hits = new List<Vector3>();
            gun.Fired += (p, hit) => { if (hit) hits.Add(p); };
            int held = c.HeldCount;

            gun.Fire();

            // Exactly one hit is reported, at the wall, so the rubble that was passed on the way
            // does not count as one.
            Assert.Equal(-1f, Assert.Single(hits).Z, 1);
            Assert.True(c.HeldCount < held, "the wall behind the rubble took the shot");
            // The velocity is read before any step, so the shove is given during Fire itself.
            Assert.True(body.Velocity.Length() > 1f, $"rubble velocity {body.Velocity}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shots_find_held_pieces_moved_after_earlier_shots_where_they_are_now(bool onePiece)
    {
        var (world, c) = TowerOnGround();
        using (world)
        {
            // Looking away from where the tower will stand: a shot meets no surface and takes the nearest held piece in range.
            var arm = world.CreateNode("arm");
            arm.Layer = Layers.Arm;
            arm.Transform.Position = new Vector3(0, 1.5f, -22.5f);
            // Half a turn about Y makes the arm face -Z, away from the tower, so a ray cannot find
            // it and the search for a near piece must.
            arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
            var gun = arm.AddComponent<DestructionGun>();
            gun.range = 2;
            var hits = new List<Vector3>();
            gun.Fired += (p, hit) => { if (hit) hits.Add(p); };
            Seconds(world, 0.2f);
            // Both searches over the pieces see them where they were built, out of reach.
            gun.Fire();
            // These early searches come before the move on purpose: positions remembered from them
            // would be out of date for the later shots.
            Assert.Empty(c.ApplyDamage(arm.Transform.Position, 0.5f, 10f, Vector3.Zero));
            Assert.Empty(hits);

            // The whole structure, or a single held piece, moved by code.
            Shard far;
            if (onePiece)
            {
                far = c.cluster!.shards[^1];
                // One metre from the arm, so inside the range of 2, while the rest of the tower
                // stays some 20 m off.
                far.Node.Transform.Position = arm.Transform.Position + new Vector3(0, 0, 1f);
            }
            else
            {
                // The tower now spans z from -21 to -19, so its near face is 1.5 m from the arm at
                // -22.5.
                c.Node.Transform.Position = new Vector3(0, 0, -20f);
                // The farthest piece tests the damage search on the side away from the gun, where
                // the shot's own search has no need to look.
                far = c.cluster!.shards.MaxBy(s => Vector3.Distance(s.Node.Transform.Position, arm.Transform.Position))!;
            }
            Seconds(world, 0.1f);
            gun.Fire();
            Assert.Contains(far, c.ApplyDamage(far.Node.Transform.Position, 0.1f, 10f, Vector3.Zero));

            // Assert.Single also confirms that the shot fired before the move hit nothing.
            Assert.True(Vector3.Distance(Assert.Single(hits), arm.Transform.Position) < 2f, $"shot at {hits[0]}");
        }
    }

    [Fact]
    public void Debris_falling_far_below_the_ground_is_removed()
    {
        // There is no ground in this world, so nothing stops the bricks before they pass the kill
        // depth.
        using var world = new World();
        var tower = world.Instantiate(StructureBuilder.BuildFromJson(Blueprints.Wall2x2Floating, "w.json").Root!);
        var c = tower.GetComponent<Connectivity>()!;
        world.Step(1 / 60f);
        c.killDepth = 5;
        // Breaking the two supported bricks leaves the other three with no path to the ground, so
        // the whole wall turns to debris.
        c.Break(c.cluster!.shards.Where(s => s.supported).ToList());
        Assert.True(c.DebrisBodyCount > 0);
        // Free fall covers roughly 44 m in three seconds under ordinary gravity, far beyond the
        // depth of 5.
        Seconds(world, 3);
        Assert.Equal(0, c.DebrisBodyCount);
        // The piece nodes must go along with their bodies, or the tower would keep empty children.
        Assert.Empty(tower.Children);
    }
}
