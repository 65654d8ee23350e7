/*
 * Exercises the input panel, which turns input records into camera turns, an aim point on the
 * scene and movement of the tool target. Some tests publish records straight to the message
 * broker; others move the simulated pointer and let the stick or the scene press produce them,
 * which also covers the layout and the frame loop. Playing opens the panel and sets its drag
 * response, phone or desktop, on which the expected turn depends. Frame length matters as well,
 * because turns are scaled by the time of the last step.
 */
using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.UI;
using R3;
using Type = KestrelGame.Game.Message.Input.Type;

namespace Demolition.Game.Tests.UI;

public class InputPanelTests
{
    /// <summary>Playing with the input panel open, turning with the given response (the phone's clamp unless said).</summary>
    private static PanelFixture Playing(GameData? data = null, int width = 1280, int height = 720, DragResponse response = DragResponse.Phone)
    {
        var f = new PanelFixture(width, height, data);
        f.StartPlaying();
        // The input panel exists only once play has started, so the response cannot be set
        // earlier.
        f.Input!.response = response;
        return f;
    }

    /// <summary>
    /// Goes straight to the broker, so the turn is tested without the stick's own dead zone or
    /// radius.
    /// </summary>
    private static void Drag(Vector2 value) => MessageBroker.Publish(new Message.Input(value, Type.Drag));

    /// <summary>
    /// The limit applies before the multiplication: in the last row 0.05 is below 0.1 and stays,
    /// then 2 x 1/30 x 60 = 4 makes it 0.2. In the first row 0.5 is cut to 0.1, while the small y
    /// only changes sign.
    /// </summary>
    public static TheoryData<Vector2, float, float, Vector2> Drags => new()
    {
        // record value, frame seconds, cameraSpeed, expected (yaw, pitch) change in degrees: the vector handed to
        // the clamp is (dx, -dy) x speed x frame x 60 with each axis clamped to 0.1, then the clamp scales by 0.01.
        { new Vector2(0.5f, -0.02f), 1f / 60, 1f, new Vector2(0.1f, 0.02f) * 0.01f },
        { new Vector2(-3f, 5f), 1f / 60, 1f, new Vector2(-0.1f, -0.1f) * 0.01f },
        { new Vector2(0.05f, 0.05f), 1f / 30, 2f, new Vector2(0.2f, -0.2f) * 0.01f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_turns_the_camera_by_the_clamped_deflection_times_speed_and_frame_time(Vector2 value, float frame, float speed, Vector2 turn)
    {
        using var f = Playing(new GameData { cameraSpeed = speed });
        // The drag is published between frames, so this step sets the frame time that the turn is
        // computed with.
        f.World.Step(frame);
        float yaw = f.Clamp.Yaw, pitch = f.Clamp.Pitch;
        Drag(value);
        Assert.Equal(yaw + turn.X, f.Clamp.Yaw, 6);
        Assert.Equal(pitch + turn.Y, f.Clamp.Pitch, 6);
    }

    [Fact]
    public void Only_drags_while_playing_turn_the_camera()
    {
        // The high speed makes a wrongly accepted record show up clearly in the yaw.
        using var f = Playing(new GameData { cameraSpeed = 100 });
        MessageBroker.Publish(new Message.Input(Vector2.One, Type.PointerDown));
        MessageBroker.Publish(new Message.Input(Vector2.One, Type.PointerUp));
        Assert.Equal(0f, f.Clamp.Yaw);

        f.Manager.gameState.Value = GameState.GameFinish;
        Drag(Vector2.One);
        Assert.Equal(0f, f.Clamp.Yaw);
        // Returning to Playing proves that the state alone blocked the drag and that the panel is
        // still listening.
        f.Manager.gameState.Value = GameState.Playing;
        Drag(Vector2.One);
        Assert.True(f.Clamp.Yaw > 0);
    }

    [Fact]
    public void Holding_the_stick_off_centre_turns_the_camera_every_frame_and_letting_go_stops_it()
    {
        using var f = Playing(new GameData { cameraSpeed = 800 });
        var stick = f.Input!.Node.GetComponentInChildren<Joystick>()!;
        var centre = RectTransformUtility.ScreenCenter(stick.background!.Node);
        // Under the phone response a deflection of 0.1 or more already turns at full speed, so the
        // exact offset does not affect the result.
        f.World.Input.SetPointer(centre + new Vector2(100, 0), true);
        f.Step(0.5f);
        // 30 frames at full yaw speed: 0.1 x 800 x 0.01 degrees each.
        Assert.Equal(30 * 0.8f, f.Clamp.Yaw, 3);
        f.World.Input.SetPointer(centre + new Vector2(100, 0), false);
        f.Step(0.5f);
        // Another half second without the pointer must leave the yaw at the 24 degrees reached
        // before.
        Assert.Equal(30 * 0.8f, f.Clamp.Yaw, 3);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1281, 721, 0, 0)]
    [InlineData(1920, 1080, 150, -90)]
    [InlineData(1280, 720, 150, -90)]
    [InlineData(1000, 900, -200, 120)]
    public void The_aim_point_lies_on_the_drawn_marker_at_any_screen_size(int width, int height, float x, float y)
    {
        using var f = new PanelFixture(width, height);
        // The replacement builder must be registered before play starts, since that is when the
        // panel is built; it only moves the marker away from its usual place.
        Resources.RegisterBuilder(Const.UIGameInputPanel_Path, () =>
        {
            var n = InputPanelLayout.Build();
            n.Find("PointImage")!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, y);
            return n;
        });
        f.StartPlaying();
        var panel = f.Input!;
        var drawn = RectTransformUtility.ScreenCenter(panel.pointImage!.Node);
        // Whole-pixel halves: an odd size loses half a pixel.
        var off = Vector2.Abs(drawn - panel.PointScreenPosition);
        Assert.True(off.X <= 0.51f && off.Y <= 0.51f, $"marker at {drawn}, aim at {panel.PointScreenPosition}");
        // Integer division is what the panel is held to: a width of 1281 gives 640, not 640.5.
        if (x == 0 && y == 0) Assert.Equal(new Vector2(width / 2, height / 2), panel.PointScreenPosition);
    }

    [Fact]
    public void The_aim_skips_the_arm_layer_and_on_a_hit_the_projector_looks_into_the_surface()
    {
        using var f = Playing();
        var panel = f.Input!;
        var projector = panel.projector!;
        Assert.Equal("Projector", projector.Name);
        var wall = f.World.Find("Wall")!;
        var before = projector.Transform.Position;

        // With its only target on the arm layer the ray must miss, and a miss has to leave the
        // caller's vector, the projector's position and its hidden state as they were.
        wall.Layer = Layers.Arm;
        var target = new Vector3(7, 7, 7);
        Assert.False(panel.GetTargetWorldPos(ref target));
        Assert.Equal(new Vector3(7, 7, 7), target);
        Assert.Equal(before, projector.Transform.Position);
        Assert.False(projector.ActiveSelf);

        wall.Layer = Layers.Structure;
        Assert.True(panel.GetTargetWorldPos(ref target));
        // The camera looks straight along Z, so the hit keeps the camera's x and y and takes the
        // depth of the wall's face.
        var expected = PanelFixture.CameraStart with { Z = PanelFixture.WallFace };
        Assert.True(Vector3.Distance(expected, target) < 1e-3f, $"hit at {target}");
        Assert.True(Vector3.Distance(target, projector.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, projector.Transform.Forward) < 1e-4f, $"forward {projector.Transform.Forward}");
        Assert.True(projector.ActiveInHierarchy);

        // The decal stands off the surface and lands its mark on the aimed point.
        f.World.Step(PanelFixture.FrameSeconds);
        // The decal looks for its own hit during a frame, which is why a step comes before this
        // check.
        var decal = projector.GetComponentInChildren<ProjectorDecal>()!;
        Assert.NotNull(decal.Hit);
        Assert.True(Vector3.Distance(target, decal.Hit!.Value.Point) < 1e-3f, $"mark at {decal.Hit.Value.Point}");
        Assert.Equal(Vector3.One, projector.Transform.LossyScale);
    }

    [Fact]
    public void Holding_the_stick_walks_the_tool_target_to_the_aimed_point()
    {
        using var f = Playing(new GameData { toolHeadsSpeed = 6 });
        var tool = f.World.Find("ToolTarget")!;
        var stick = f.Input!.Node.GetComponentInChildren<Joystick>()!;
        var centre = RectTransformUtility.ScreenCenter(stick.background!.Node);

        // At the centre the deflection is zero: the camera stays, the aim stays on the wall.
        f.World.Input.SetPointer(centre, true);
        f.Step(0.25f);
        var aimed = PanelFixture.CameraStart with { Z = PanelFixture.WallFace };
        float travelled = Vector3.Distance(PanelFixture.ToolStart, tool.Transform.Position);
        // At speed 6, a quarter of a second covers about 1.5 units; the range leaves room for a
        // frame or two of delay at the start.
        Assert.InRange(travelled, 1.2f, 1.6f);
        f.Step(1f);
        // The extra second is more than the rest of the way needs, so this also shows that the
        // tool stops at the point and does not overshoot.
        Assert.True(Vector3.Distance(aimed, tool.Transform.Position) < 1e-3f, $"tool at {tool.Transform.Position}");
        f.World.Input.SetPointer(centre, false);
        f.World.Step(PanelFixture.FrameSeconds);
    }

    /// <summary>
    /// The share is the square of the component, limited to 1 and with its sign kept: 0.8 gives
    /// 0.64, -0.5 gives -0.25, and 3 counts as 1.
    /// </summary>
    public static TheoryData<float, float> DesktopTurns => new()
    {
        // stick component, share of the phone's full-speed component (0.1) it turns at: it grows over the whole
        // travel on an ease-in curve, so a nudge that is full speed on the phone layout turns at 1 % here.
        { 0.1f, 0.01f },
        { -0.5f, -0.25f },
        { 0.8f, 0.64f },
        { 1f, 1f },
        { 3f, 1f },
        { 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(DesktopTurns))]
    public void The_desktop_response_grows_with_the_whole_travel(float v, float share)
    {
        using var f = Playing(new GameData { cameraSpeed = 800 }, response: DragResponse.Desktop);
        f.World.Step(1f / 60);
        Drag(new Vector2(v, 0));
        // For 0.8 this is 0.64 x 0.1 x 800 x 0.01 = 0.512 degrees; the 1/60 second step makes the
        // frame factor 1.
        Assert.Equal(share * 0.1f * 800 * 0.01f, f.Clamp.Yaw, 4);
        // DeflectionFor must undo AxisTurn, so the round trip returns the input, except that 3
        // comes back as the limit 1.
        Assert.Equal(Math.Clamp(v, -1f, 1f), UIGameInputPanel.DeflectionFor(UIGameInputPanel.AxisTurn(v, DragResponse.Desktop), DragResponse.Desktop), 4);
    }

    [Fact]
    public void The_mouse_held_on_the_scene_fires_and_turns_through_the_stick_records()
    {
        using var f = Playing(new GameData { cameraSpeed = 800 }, response: DragResponse.Desktop);
        var records = new List<Message.Input>();
        // Listening on the broker shows that the mouse sends the same kind of records as the
        // stick.
        using var sub = MessageBroker.Receive<Message.Input>().Subscribe(records.Add);
        var press = new Vector2(900, 300);

        f.World.Input.SetPointer(press, true);
        f.World.Step(PanelFixture.FrameSeconds);
        Assert.Equal(new Message.Input(Vector2.Zero, Type.PointerDown), records[0]);
        // 150 px right at 1280x720 (canvas scale 2/3) of a 200 px travel.
        f.World.Input.SetPointer(press + new Vector2(150, 0), true);
        f.Step(0.5f);
        var drags = records.Where(r => r.type == Type.Drag).ToList();
        Assert.True(drags.Count >= 29, $"{drags.Count} drags");
        // The first drag is skipped because it can come from the press frame, before the pointer
        // had moved.
        Assert.All(drags.Skip(1), d => Assert.Equal(0.75f, d.value.X, 3));
        // A deflection of 0.75 turns 0.5625 x 0.8 = 0.45 degrees a frame, about 13 in half a
        // second, so 5 is a loose lower bound.
        Assert.True(f.Clamp.Yaw > 5f, $"yaw {f.Clamp.Yaw}");

        f.World.Input.SetPointer(press + new Vector2(150, 0), false);
        f.World.Step(PanelFixture.FrameSeconds);
        Assert.Equal(new Message.Input(Vector2.Zero, Type.PointerUp), records[^1]);
        int count = records.Count;
        f.Step(0.2f);
        Assert.Equal(count, records.Count);

        // A press on the game panel's bar is not a press on the scene.
        var bar = f.Game!.Node.Find("TopBar")!;
        // The bar covers the scene at this point, so the tap must add no record at all.
        f.Tap(RectTransformUtility.ScreenCenter(bar));
        Assert.Equal(count, records.Count);
    }

    [Fact]
    public void The_stick_looks_pressed_while_held()
    {
        using var f = Playing();
        var stick = f.Input!.Node.GetComponentInChildren<Joystick>()!;
        var look = stick.Node.GetComponent<StickPressLook>()!;
        var centre = RectTransformUtility.ScreenCenter(stick.background!.Node);
        // Taken before the press, so the last check can demand that the exact resting colour
        // returns.
        var rest = look.background!.color;

        f.World.Input.SetPointer(centre, true);
        f.Step(0.2f);
        Assert.Equal(1f, look.Pressed);
        Assert.NotEqual(rest, look.background.color);
        Assert.True(stick.handle!.Transform.LocalScale.X > 1.1f);

        f.World.Input.SetPointer(centre, false);
        f.Step(0.2f);
        Assert.Equal(0f, look.Pressed);
        Assert.Equal(rest, look.background.color);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_level_hint_stays_until_the_player_has_fired_and_turned(int level, bool shown)
    {
        using var f = new PanelFixture();
        // The fixture has already chosen a level, so after storing the new number SwitchLevel is
        // needed to make it take effect.
        KestrelGame.Prefs.PrefsManager.currentLevel.value = level;
        f.Manager.SwitchLevel();
        f.Step(0.5f);
        f.StartPlaying();
        var hint = f.Input!.Node.Find(InputPanelLayout.HintName)!;
        Assert.Equal(shown, hint.ActiveSelf);
        // On level 2 the hint never appears, so there is nothing to dismiss.
        if (!shown) return;

        var stick = f.Input.Node.GetComponentInChildren<Joystick>()!;
        var centre = RectTransformUtility.ScreenCenter(stick.background!.Node);
        // Holding the centre fires with zero deflection, which meets just one of the two
        // conditions.
        f.World.Input.SetPointer(centre, true);
        f.Step(0.5f);
        Assert.True(hint.ActiveSelf); // fired, not turned yet
        f.World.Input.SetPointer(centre + new Vector2(60, 0), true);
        f.Step(0.5f);
        f.World.Input.SetPointer(centre + new Vector2(60, 0), false);
        // The extra time after release lets the hint go gradually instead of requiring it to
        // vanish at once.
        f.Step(0.7f);
        Assert.False(hint.ActiveSelf);
    }
}
