/*
 * Plays the first level headless and reads the feedback components after one staged event. Playing
 * brings the session from the hall into play; a test then fires, breaks the structure or moves the
 * arm's target, steps a counted number of frames and checks public state. At 1/60 s a frame, the
 * counts are part of the checks: they say how soon an effect must show and when it must be gone.
 */
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Content.Levels;
using KestrelGame.Control;
using KestrelGame.Game;
using KestrelGame.UI;

namespace Demolition.Game.Tests.Content;

/// <summary>What the player sees of shots, reach and falls, on the first level.</summary>
public class FeedbackTests
{
    /// <summary>
    /// The first step runs while the game is still in the hall, and 20 more follow the switch to
    /// play. The caller owns the session and must dispose it.
    /// </summary>
    private static HeadlessSession Playing()
    {
        var s = new HeadlessSession(1);
        s.Step();
        s.Manager.gameState.Value = GameState.Playing;
        s.Step(20);
        return s;
    }

    [Fact]
    public void A_shot_shows_a_beam_from_the_muzzle_that_fades_and_a_hit_flashes_and_sparks()
    {
        using var s = Playing();
        var feedback = s.World.FindObjectOfType<GunFeedback>()!;
        var gun = feedback.gun!;
        var shots = new List<(Vector3 point, bool hit)>();
        // Subscribed before the shot and read with no step between, so Fired has to be raised
        // once, inside Fire itself.
        gun.Fired += (p, h) => shots.Add((p, h));
        // The tool head's start point is in front of the structure's face, within the gun's range.
        gun.Fire();

        var (point, hit) = Assert.Single(shots);
        Assert.True(hit, "the first shot from the start pose hits the structure");
        Assert.True(feedback.beam!.Color.A > 0.5f);
        Assert.Equal(point, feedback.beam.To);
        Assert.True(Vector3.Distance(gun.Muzzle!.Transform.Position, feedback.beam.From) < 1e-4f);
        s.Step(1);
        Assert.Equal(1, feedback.flash!.AliveCount);
        Assert.True(feedback.sparks!.AliveCount >= 5, $"{feedback.sparks.AliveCount} sparks");

        // With the step above this makes 13 frames, about 0.22 s, by which the beam's alpha must
        // be exactly 0 and not just small.
        s.Step(12);
        Assert.Equal(0f, feedback.beam.Color.A);
        Assert.Equal(0, feedback.flash.AliveCount);
    }

    [Fact]
    public void A_large_fall_shakes_the_drawn_view_only_and_the_shake_dies_away()
    {
        using var s = Playing();
        var camera = s.World.MainCamera()!;
        var shake = camera.Node.GetComponent<CameraShake>()!;
        var structure = s.World.FindObjectOfType<Connectivity>()!;
        // Taken before the break and compared exactly afterwards: the shake may show in ViewShake
        // but must not move the camera's transform.
        var pose = (camera.Transform.Position, camera.Transform.Rotation);
        Assert.Equal(Vector3.Zero, camera.ViewShake);

        // The two lowest courses go: everything above falls at once.
        structure.Break(structure.cluster!.shards.Where(p => p.supported).ToList());
        s.Step(2);
        Assert.True(shake.Trauma > 0.3f, $"trauma {shake.Trauma}");
        Assert.True(camera.ViewShake.Length() > 1e-4f);
        Assert.Equal(pose, (camera.Transform.Position, camera.Transform.Rotation));

        // Two seconds on, the shake must have ended at exactly zero, so a decay that only
        // approaches zero would fail.
        s.Step(120);
        Assert.Equal(Vector3.Zero, camera.ViewShake);
    }

    [Fact]
    public void The_marker_shows_an_aim_the_tool_head_cannot_reach()
    {
        using var s = Playing();
        var indicator = s.World.FindObjectOfType<AimReachIndicator>()!;
        var arm = s.World.FindObjectOfType<RobotArmBase>()!;
        s.Step(10);
        Assert.False(indicator.OutOfReach);
        Assert.False(indicator.label!.Node.ActiveSelf);

        var reachable = arm.targetPos!.Transform.Position;
        // The target is moved directly, without input; 40 units up is beyond the arm, and putting
        // back the saved position must clear the warning.
        arm.targetPos.Transform.Position = reachable + new Vector3(0, 40, 0);
        s.Step(20);
        Assert.True(indicator.OutOfReach);
        Assert.Equal(indicator.outOfReach, indicator.marker!.color);
        Assert.True(indicator.label.Node.ActiveSelf);

        arm.targetPos.Transform.Position = reachable;
        s.Step(30);
        Assert.False(indicator.OutOfReach);
        Assert.Equal(indicator.inReach, indicator.marker.color);
    }
}
