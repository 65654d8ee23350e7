/*
 * Covers three small pieces of the control code, each in its own World: the Rotate spinner, the
 * DebugObj marker lookup and RobotArmEffect.Spawn. Time passes by stepping the world at 1/60 s, so
 * a number of frames stands for a duration.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace Demolition.Game.Tests.Control;

public class SmallComponentTests
{
    [Fact]
    public void Rotate_spins_about_the_vertical_axis_at_100_degrees_a_second()
    {
        using var world = new World();
        var node = world.CreateNode("Spinner");
        node.Transform.EulerAngles = new Vector3(10, 0, 0);
        node.AddComponent<Rotate>();

        // 30 frames are 0.5 s, hence 50 degrees of yaw. The starting pitch of 10 tells a spin
        // about the world's vertical axis from one about the node's own tilted axis.
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);

        Approx.Rotation(MathUtil.Euler(10, 50, 0), node.Transform.Rotation, 0.5f);
    }

    [Fact]
    public void A_debug_marker_is_made_once_per_id()
    {
        using var world = new World();
        var a = DebugObj.GetObj(7, 0.25f);
        // Id 7 already has a marker, so this size is ignored and the scale stays 0.25.
        var b = DebugObj.GetObj(7, 2f);

        Assert.Same(a, b);
        Assert.Equal("7", a.Name);
        Assert.Equal(new Vector3(0.25f), a.Transform.LocalScale);
        Assert.Equal(1f, a.GetComponent<MeshRenderer>()!.Color.A);
    }

    [Fact]
    public void At_most_one_arm_effect_copy_lives_at_a_time()
    {
        using var world = new World();
        var arm = world.CreateNode("Arm");
        arm.Transform.Position = new Vector3(0, 0, 3);
        var effect = world.CreateNode("Sparks", arm);
        effect.Transform.LocalPosition = new Vector3(0, 1, 0);
        effect.SetActive(false);
        Node? live = null;
        int Copies() => arm.Children.Count(c => c != effect && c.Name == "Sparks" && !c.IsDestroyed);

        RobotArmEffect.Spawn(arm, effect, ref live);
        var first = live;
        // Half a second later the first copy is still alive, so the next Spawn must leave the
        // reference as it is.
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        RobotArmEffect.Spawn(arm, effect, ref live);
        Assert.Same(first, live);
        Assert.Equal(1, Copies());
        Assert.True(first!.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 3), first.Transform.Position);

        // 42 more frames make the copy 1.2 s old, past its life. The variable still refers to the
        // destroyed node, and Spawn has to treat that as no live copy.
        for (int i = 0; i < 42; i++) world.Step(1 / 60f);
        Assert.True(first.IsDestroyed);
        RobotArmEffect.Spawn(arm, effect, ref live);
        Assert.NotSame(first, live);
        Assert.Equal(1, Copies());
    }
}
