/*
 * Tests the on-screen stick by itself: which records it publishes and how a pointer offset becomes
 * a deflection. StickFixture supplies the stick, pointer helpers and the list of records received.
 * Offsets are given in screen pixels around the stick's centre, and dividing them by the radius of
 * 120 pixels gives the raw deflection, to which dead zone, axis choice, length limit and snapping
 * are then applied.
 */
using System.Numerics;
using Demolition.Engine.Input;
using KestrelGame.Game;
using KestrelGame.UI;
using Type = KestrelGame.Game.Message.Input.Type;

namespace Demolition.Game.Tests.UI;

public class JoystickTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_held_tap_publishes_down_with_its_deflection_a_drag_every_frame_then_up_with_zero()
    {
        using var s = new StickFixture();
        Assert.Equal(120f, s.Radius, 2);
        // Divided by the radius of 120 this is (0.5, -0.25), the value expected on every record up
        // to the release.
        var p = s.Center + new Vector2(60, -30);

        s.Down(p);
        s.Hold(3);
        s.Up(p);
        s.Hold(2);

        // There is one drag more than the three held frames, and the two frames after the release
        // add nothing.
        Assert.Equal(new[] { Type.PointerDown, Type.Drag, Type.Drag, Type.Drag, Type.Drag, Type.PointerUp }, s.Records.Select(r => r.type));
        Assert.All(s.Records.Take(5), r => Near(new Vector2(0.5f, -0.25f), r.value));
        Assert.Equal(Vector2.Zero, s.Records[^1].value);
        Assert.Equal(Vector2.Zero, s.Stick.Direction);
        Assert.Equal(Vector2.Zero, s.Stick.handle!.anchoredPosition);
    }

    [Fact]
    public void The_key_A_publishes_one_more_drag_in_the_frame_it_goes_down()
    {
        using var s = new StickFixture();
        s.World.Input.TapKey(Key.A);
        s.Hold(2);
        // Two frames ran but one record came, so the key counts only in the frame it goes down,
        // even with the stick untouched.
        Assert.Single(s.Records);
        Assert.Equal(new Message.Input(Vector2.Zero, Type.Drag), s.Records[0]);

        s.Down(s.Center);
        s.Records.Clear();
        s.World.Input.TapKey(Key.A);
        s.Hold(1);
        // One drag comes from holding the stick and one from the key; clearing the list first
        // keeps the press out of the count.
        Assert.Equal(2, s.Records.Count(r => r.type == Type.Drag));
    }

    [Fact]
    public void Dragging_past_the_edge_gives_length_one_and_moves_the_handle_to_the_rim()
    {
        using var s = new StickFixture();
        s.Down(s.Center);
        // The offset is 500 pixels long, so it is scaled to length 1 with its direction kept:
        // (0.6, 0.8).
        s.Move(s.Center + new Vector2(300, 400));
        Near(new Vector2(0.6f, 0.8f), s.Stick.Direction);
        // Handle travel: deflection x half the base (180 canvas units) x handle range 1.
        Near(new Vector2(108, 144), s.Stick.handle!.anchoredPosition, 0.05f);

        // Back inside the rim, -30 / 120 gives -0.25 at once, with nothing left over from the
        // overshoot.
        s.Move(s.Center + new Vector2(-30, 0));
        Near(new Vector2(-0.25f, 0), s.Stick.Direction);
        Assert.Equal(Type.Drag, s.Records[^1].type);
    }

    /// <summary>
    /// The dead zone is measured on the length, not per axis: (12, 12) is (0.1, 0.1) with length
    /// 0.14, below 0.2. Just outside it the deflection passes unchanged and is not rescaled from
    /// zero.
    /// </summary>
    public static TheoryData<string, float, Vector2, Vector2> Shapes => new()
    {
        // name, dead zone, offset in pixels from the centre (radius 120 px), reported deflection
        { "inside the dead zone", 0.2f, new Vector2(12, 12), Vector2.Zero },
        { "just outside the dead zone", 0.2f, new Vector2(24, 12), new Vector2(0.2f, 0.1f) },
        { "no dead zone", 0f, new Vector2(1.2f, 0), new Vector2(0.01f, 0) },
        { "negative dead zone is stored as its size", -0.2f, new Vector2(12, 12), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Dead_zone(string name, float deadZone, Vector2 offset, Vector2 expected)
    {
        using var s = new StickFixture(j => j.DeadZone = deadZone);
        s.Down(s.Center + offset);
        Assert.True(Vector2.Distance(expected, s.Records[0].value) < 1e-3f, $"{name}: {s.Records[0].value}");
    }

    /// <summary>
    /// An unused axis is dropped before the length is limited: at 60 degrees and 4 radii x is 3.46,
    /// which becomes 1 and not 0.866. Snapping comes last and depends on the angle: 10 degrees from
    /// vertical sets x to 0, while 30 degrees sets it to 1 and leaves y at 0.433.
    /// </summary>
    public static TheoryData<AxisOptions, bool, bool, float, float, Vector2> Axes => new()
    {
        // axes, snap x, snap y, drag angle in degrees clockwise from straight up, drag length in base radii, reported direction
        { AxisOptions.Horizontal, false, false, 0f, 0.8f, Vector2.Zero },
        { AxisOptions.Horizontal, false, false, 60f, 0.8f, new Vector2(0.693f, 0) },
        { AxisOptions.Horizontal, false, false, 60f, 4f, new Vector2(1, 0) },
        { AxisOptions.Vertical, false, false, 60f, 0.8f, new Vector2(0, 0.4f) },
        { AxisOptions.Both, true, false, 10f, 4f, new Vector2(0, 0.985f) },
        { AxisOptions.Both, true, false, 30f, 0.5f, new Vector2(1, 0.433f) },
        { AxisOptions.Both, true, false, -170f, 4f, new Vector2(0, -0.985f) },
        { AxisOptions.Both, false, true, 80f, 4f, new Vector2(0.985f, 0) },
        { AxisOptions.Both, false, true, 120f, 4f, new Vector2(0.866f, -1) },
        { AxisOptions.Both, true, true, 45f, 0.5f, new Vector2(1, 1) },
        { AxisOptions.Horizontal, true, false, -60f, 0.5f, new Vector2(-1, 0) },
        { AxisOptions.Vertical, false, true, 170f, 0.5f, new Vector2(0, -1) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Axis_options_and_snapping(AxisOptions axes, bool snapX, bool snapY, float angle, float length, Vector2 expected)
    {
        using var s = new StickFixture(j => { j.AxisOptions = axes; j.SnapX = snapX; j.SnapY = snapY; });
        float a = angle * MathF.PI / 180f;
        s.Down(s.Center);
        // Sine goes to x and cosine to y because the angle runs clockwise from straight up.
        s.Move(s.Center + new Vector2(MathF.Sin(a), MathF.Cos(a)) * length * s.Radius);
        Near(expected, s.Stick.Direction);
        Near(expected, s.Records[^1].value);
    }

    [Fact]
    public void A_stick_outside_a_canvas_logs_the_error()
    {
        using var f = new PanelFixture();
        // The node is created directly in the world with no canvas above it, and the step that
        // follows lets the stick start up and report this.
        var lost = f.World.CreateNode("Lost");
        lost.AddComponent<Demolition.Engine.UI.RectTransform>();
        lost.AddComponent<FixedJoystick>();
        f.World.Step(PanelFixture.FrameSeconds);
        Assert.True(f.HasError("The Joystick is not placed inside a canvas"));
    }
}
