using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Physics;

/// <summary>Bodies that rest alone: they sleep one by one inside a group of touching bodies, and wake when disturbed.</summary>
public class RestingBodyTests
{
    /// <summary>A row of boxes touching a ball that keeps spinning on the spot, so that their group never sleeps as a whole.</summary>
    private static (PhysicsScene s, RigidBody[] row, RigidBody ball) Row(bool restsAlone)
    {
        var s = new PhysicsScene();
        s.Ground();
        var ballNode = s.World.CreateNode("ball");
        ballNode.Transform.Position = new Vector3(-0.48f, 0.5f, 0);
        ballNode.AddComponent<SphereCollider>();
        var ball = ballNode.AddComponent<RigidBody>();
        var row = new RigidBody[3];
        for (int i = 0; i < row.Length; i++)
        {
            var (_, rb) = s.DynamicBox($"box{i}", new Vector3(0.5f + i * 1.001f, 0.5f, 0));
            rb.RestsAlone = restsAlone;
            row[i] = rb;
        }
        return (s, row, ball);
    }

    /// <summary>Steps <paramref name="seconds"/>, keeping the ball spinning about the vertical (its contact moves slower than the sleep speed).</summary>
    private static void Spin(PhysicsScene s, RigidBody ball, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            ball.AngularVelocity = new Vector3(0, 0.5f, 0);
            s.World.Step(1 / 60f);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Boxes_touching_a_body_that_never_stops_fall_asleep_only_when_they_rest_alone(bool restsAlone, bool asleep)
    {
        var (s, row, ball) = Row(restsAlone);
        using var _ = s;
        var start = row.Select(b => b.Position).ToArray();
        Spin(s, ball, 3);
        Assert.All(row, b => Assert.Equal(asleep, b.IsSleeping));
        Assert.Equal(restsAlone ? row.Length : 0, s.World.Physics.RestingBodyCount);
        Assert.False(ball.IsSleeping);
        for (int i = 0; i < row.Length; i++) Assert.True(Vector3.Distance(start[i], row[i].Position) < 0.05f, $"box {i} moved to {row[i].Position}");
    }

    public static TheoryData<string> Disturbances => new() { "velocity", "force", "pose", "hit", "driven", "slow tool" };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_resting_box_moves_again_when_disturbed(string how)
    {
        var (s, row, ball) = Row(restsAlone: true);
        using var _ = s;
        Spin(s, ball, 3);
        var box = row[2];
        Assert.True(box.IsResting);
        var start = box.Position;
        Node? pusher = null;
        float pushSpeed = 2f;
        switch (how)
        {
            case "velocity": box.Velocity = new Vector3(3, 0, 0); break;
            case "force": box.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange); break;
            case "pose": box.Transform.Position = start + new Vector3(0, 2, 0); break;
            case "hit":
                var (_, thrown) = s.DynamicBox("thrown", start + new Vector3(0, 0.1f, 2), new Vector3(0.5f, 0.5f, 0.5f), mass: 5);
                thrown.Velocity = new Vector3(0, 0, -6);
                break;
            case "driven":
                pusher = s.StaticBox("pusher", start + new Vector3(0, 0, 2), new Vector3(1, 1, 1));
                break;
            case "slow tool": // slower than the box's sleep speed: only the kinematic rule wakes it
                pusher = s.StaticBox("pusher", start + new Vector3(0, 0, 1.02f), new Vector3(1, 1, 1));
                pushSpeed = 0.25f;
                break;
        }
        for (int i = 0; i < 60; i++)
        {
            if (pusher != null && i < 45) pusher.Transform.Position += new Vector3(0, 0, -pushSpeed / 60f);
            ball.AngularVelocity = new Vector3(0, 0.5f, 0);
            s.World.Step(1 / 60f);
        }
        var moved = box.Position - start;
        if (how == "pose") Assert.True(box.Position.Y < 0.6f, $"the lifted box stays at {box.Position}");
        else if (how == "velocity" || how == "force") Assert.True(moved.X > 0.5f, $"the pushed box moved {moved}");
        else Assert.True(moved.Z < (how == "slow tool" ? -0.1f : -0.3f), $"the box moved {moved}");
    }

    [Fact]
    public void A_resting_box_falls_when_the_box_under_it_moves_away_or_goes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (_, lower) = s.DynamicBox("lower", new Vector3(0, 0.5f, 0));
        var (_, upper) = s.DynamicBox("upper", new Vector3(0, 1.5f, 0));
        var (_, top) = s.DynamicBox("top", new Vector3(3, 1.5f, 0));
        var stand = s.StaticBox("stand", new Vector3(3, 0.5f, 0), Vector3.One);
        foreach (var b in new[] { lower, upper, top }) b.RestsAlone = true;
        s.Seconds(2);
        Assert.True(lower.IsResting && upper.IsResting && top.IsResting);

        lower.Velocity = new Vector3(-6, 0, 0); // pulled out from under the upper box
        s.World.Destroy(stand);
        s.Seconds(1);
        Assert.True(upper.Position.Y < 0.6f, $"upper box at {upper.Position}");
        Assert.True(top.Position.Y < 0.6f, $"top box at {top.Position}");
    }

    /// <summary>
    /// Resting boxes are woken by what flies at them before it arrives, so a hit pushes them instead of bouncing off:
    /// one thrown box, a volley of many, and one slab as wide as a row of them (too wide a search for the grid of
    /// resting bodies: it asks the broad phase).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(70, false)]
    [InlineData(10, true)]
    public void Resting_boxes_are_pushed_by_what_is_thrown_at_them(int count, bool slab)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var targets = new RigidBody[count];
        for (int i = 0; i < count; i++)
        {
            var (_, rb) = s.DynamicBox($"target{i}", new Vector3(-15 + i % 10 * 3, 0.5f, -9 + i / 10 * 3));
            rb.RestsAlone = true;
            targets[i] = rb;
        }
        s.Seconds(2);
        Assert.All(targets, t => Assert.True(t.IsResting));
        var start = targets.Select(t => t.Position).ToArray();
        if (slab)
        {
            var (_, thrown) = s.DynamicBox("slab", new Vector3(-1.5f, 0.6f, -7.5f), new Vector3(29, 0.5f, 2.5f), mass: 50);
            thrown.Velocity = new Vector3(0, 0, -6);
        }
        else
            for (int i = 0; i < count; i++)
            {
                var (_, thrown) = s.DynamicBox($"thrown{i}", start[i] + new Vector3(0, 0.1f, 2), new Vector3(0.5f, 0.5f, 0.5f), mass: 5);
                thrown.Velocity = new Vector3(0, 0, -6);
            }
        s.Seconds(1);
        for (int i = 0; i < count; i++)
        {
            var moved = targets[i].Position - start[i];
            Assert.True(moved.Z < -0.3f, $"target {i} moved {moved}");
        }
    }
}
