/*
 * Drives the cockpit through published input messages and game states and checks its handle and
 * wheel. Make builds a cockpit from bare nodes and steps once; the tests then drag, let time run
 * and compare rotations.
 */
using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;

namespace Demolition.Game.Tests.Control;

public class CockpitTests
{
    /// <summary>
    /// Neither start rotation is the identity, so a return to the start cannot be mistaken for a
    /// reset to zero.
    /// </summary>
    private static readonly Quaternion HandleStart = MathUtil.Euler(0, 30, 0);
    private static readonly Quaternion WheelStart = MathUtil.Euler(0, -20, 0);

    private static Cockpit Make(GameFixture f)
    {
        var root = f.World.CreateNode("Cockpit");
        var cockpit = root.AddComponent<Cockpit>();
        cockpit.handle = f.World.CreateNode("Handle", root);
        // Both rotations are set before the first step, as these are the ones the cockpit must
        // later return to.
        cockpit.handle.Transform.Rotation = HandleStart;
        cockpit.steering = f.World.CreateNode("Wheel", root);
        cockpit.steering.Transform.Rotation = WheelStart;
        f.World.Step(GameFixture.FrameSeconds);
        return cockpit;
    }

    private static void Drag(float x, float y) =>
        MessageBroker.Publish(new Message.Input(new Vector2(x, y), Message.Input.Type.Drag));

    /// <summary>
    /// The wheel's yaw is the drag's angle clockwise from straight up: (1, 0) gives 90, (0.5, -0.5)
    /// gives 135. A drag with no sideways part leans left.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, Cockpit.Direction.Right, 90f)]
    [InlineData(-1f, 0f, Cockpit.Direction.Left, -90f)]
    [InlineData(0f, 1f, Cockpit.Direction.Left, 0f)]
    [InlineData(0.5f, -0.5f, Cockpit.Direction.Right, 135f)]
    public void A_drag_leans_the_handle_to_its_side_and_turns_the_wheel(float x, float y, Cockpit.Direction side, float wheelYaw)
    {
        using var f = new GameFixture(levels: 1);
        var cockpit = Make(f);
        f.StartPlaying();

        Drag(x, y);
        f.Step(0.6f);

        Assert.Equal(side, cockpit.handleDirection.Value);
        Approx.Rotation(MathUtil.Euler(0, wheelYaw, 0), cockpit.steering!.Transform.LocalRotation);
        var pose = side == Cockpit.Direction.Right ? Cockpit.RightPose : Cockpit.LeftPose;
        Approx.Rotation(MathUtil.Euler(pose), cockpit.handle!.Transform.LocalRotation);
    }

    [Fact]
    public void Only_drags_while_playing_steer()
    {
        using var f = new GameFixture(levels: 1);
        var cockpit = Make(f);
        f.Manager.SwitchLevel();

        // Each input lacks one condition: this drag comes outside play, and the later message
        // comes in play but is no drag.
        Drag(1, 0);
        f.Manager.gameState.Value = GameState.Playing;
        MessageBroker.Publish(new Message.Input(new Vector2(1, 0), Message.Input.Type.PointerDown));
        f.Step(0.6f);

        Assert.Equal(Cockpit.Direction.Null, cockpit.handleDirection.Value);
        Assert.Equal(WheelStart, cockpit.steering!.Transform.Rotation);
    }

    [Fact]
    public void The_hall_stops_the_lean_and_restores_both_start_rotations()
    {
        using var f = new GameFixture(levels: 1);
        var cockpit = Make(f);
        f.StartPlaying();
        Drag(1, 0);
        // Shorter than the 0.6 s the other tests allow, so the hall interrupts the lean.
        f.Step(0.2f);

        f.Manager.SwitchLevel();
        // Time for a lean that was not stopped to move the handle off its start again.
        f.Step(0.5f);

        Assert.Equal(Cockpit.Direction.Null, cockpit.handleDirection.Value);
        Assert.Equal(HandleStart, cockpit.handle!.Transform.Rotation);
        Assert.Equal(WheelStart, cockpit.steering!.Transform.Rotation);
    }
}
