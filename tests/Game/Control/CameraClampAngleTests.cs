/*
 * Checks how the camera's yaw and pitch are limited and how the hall resets them. MakeCamera
 * configures a camera and steps once; the tests then call UpdateAngle directly, with no input
 * messages.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;

namespace Demolition.Game.Tests.Control;

public class CameraClampAngleTests
{
    /// <summary>
    /// One turn at most comes off: -400 becomes -40, but 800 becomes 440 and not 80. In the last
    /// case the limits are reversed and the lower one wins.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(400f, -90f, 90f, 40f)]
    [InlineData(800f, -1000f, 1000f, 440f)]
    [InlineData(-800f, -1000f, 1000f, -440f)]
    [InlineData(120f, -90f, 90f, 90f)]
    [InlineData(5f, 10f, -10f, 10f)]
    public void ClampAngle_takes_off_at_most_one_turn_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, new AngleRange(min, max).ClampAngle(angle), 4);
    }

    private static CameraClampAngle MakeCamera(GameFixture f, Vector3 pos, Vector3 angle)
    {
        var cam = f.World.CreateNode("MainCamera").AddComponent<CameraClampAngle>();
        // Configured before the first step, so the camera starts with these values.
        cam.Configure(pos, angle, new AngleRange(-20f, 60f), new AngleRange(-30f, 30f));
        f.World.Step(GameFixture.FrameSeconds);
        return cam;
    }

    [Fact]
    public void Turning_stops_at_the_yaw_limit_and_drops_the_start_roll()
    {
        using var f = new GameFixture(levels: 1);
        var cam = MakeCamera(f, new Vector3(0, 5, -10), new Vector3(10, 25, 0));

        cam.UpdateAngle(new Vector2(1000, 0));
        Assert.Equal(30f, cam.Yaw);
        // 500 units of drag take the pitch from 10 to 15, or 0.01 degrees a unit.
        cam.UpdateAngle(new Vector2(0, 500));
        Assert.Equal(15f, cam.Pitch, 4);

        Approx.Rotation(MathUtil.Euler(15, 30, 0), cam.Transform.Rotation);
    }

    [Fact]
    public void Returning_to_the_hall_puts_the_camera_back_exactly_on_its_start_pose()
    {
        using var f = new GameFixture(levels: 1);
        var startPos = new Vector3(1.5f, 7f, -12f);
        var startAngle = new Vector3(20f, -15f, 5f);
        var cam = MakeCamera(f, startPos, startAngle);
        Assert.Equal(startPos, cam.Transform.Position);

        f.StartPlaying();
        cam.UpdateAngle(new Vector2(-900, 1200));
        // Position is disturbed as well as angle, so both have to be restored.
        cam.Transform.Position += Vector3.One;
        f.Manager.SwitchLevel();

        Assert.Equal(startPos, cam.Transform.Position);
        Assert.Equal(MathUtil.Euler(startAngle), cam.Transform.Rotation);
        // The stored angles must return too, or the next drag would go on from the old ones.
        Assert.Equal(startAngle.Y, cam.Yaw);
        Assert.Equal(startAngle.X, cam.Pitch);
    }
}
