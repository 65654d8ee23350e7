/*
 * Runs the game host without a window and checks how a run ends, what it stores and how it reports
 * failure. Most tests build a GameHost with a small scene callback, which adds a counting
 * component or reads a setting, and then look at the exit code and at what was caught. The counter
 * runs inside the world's update and the driver around each step, so together they show when input
 * arrives and which step was the last. The mapping of mouse positions is tested on its own.
 */
using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace Demolition.App.Tests;

public class HeadlessHostTests
{
    private sealed class FrameCounter : Component
    {
        public int Frames;
        public int HeldFrames;
        /// <summary>
        /// Zero means the counter never asks to quit.
        /// </summary>
        public int QuitAt;
        protected override void Update()
        {
            Frames++;
            if (World.Input.PointerHeld) HeldFrames++;
            if (QuitAt > 0 && Frames >= QuitAt) World.QuitRequested = true;
        }
    }

    /// <summary>Holds the finger down at a screen point for frames 3 to 5, then asks to stop after frame 8.</summary>
    private sealed class TapDriver : IFrameDriver
    {
        public bool OwnsPointer => true;
        public int? ExitCode { get; private set; }
        /// <summary>
        /// The pointer is set before the step, so the update of the same frame already sees it;
        /// frames 3, 4 and 5 give the three held frames expected below.
        /// </summary>
        public void BeforeStep(World world, int frame) => world.Input.SetPointer(new Vector2(100, 200), frame is >= 3 and <= 5);
        public void AfterStep(World world, int frame) { if (frame == 8) ExitCode = 0; }
    }

    private static HostOptions Headless(string dir, int frames) => new() { Headless = true, Frames = frames, DataDir = dir };

    [Fact]
    public void A_headless_run_steps_the_frames_and_leaves_settings_and_log_in_the_data_folder()
    {
        using var tmp = new TempDir();
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--demo", "--frames", "30", "--data-dir", tmp.Path, "--screenshot", tmp.File("x.png")], new StringWriter(), err);
        Assert.Equal(0, code);
        Assert.Equal("", err.ToString());
        Assert.True(File.Exists(tmp.File(SettingsStore.FileName)));
        Assert.True(File.Exists(tmp.File("engine.log")));
        // A headless run accepts the screenshot option but writes no picture.
        Assert.False(File.Exists(tmp.File("x.png")));
    }

    [Fact]
    public void Frames_quit_request_and_driver_each_end_the_run_and_the_driver_pointer_reaches_the_world()
    {
        using var tmp = new TempDir();
        FrameCounter? counter = null;
        var host = new GameHost(Headless(tmp.Path, 20), w => { counter = w.CreateNode("c").AddComponent<FrameCounter>(); return null; });
        Assert.Equal(0, host.Run());
        Assert.Equal(20, counter!.Frames);
        Assert.Equal(20, host.Stats.Frames);

        // With a frame count of 0 the run has no limit of its own here, so the quit request at
        // frame 7 is what ends it.
        host = new GameHost(Headless(tmp.Path, 0), w => { counter = w.CreateNode("c").AddComponent<FrameCounter>(); counter.QuitAt = 7; return null; });
        Assert.Equal(0, host.Run());
        Assert.Equal(7, counter!.Frames);

        host = new GameHost(Headless(tmp.Path, 100), w => { counter = w.CreateNode("c").AddComponent<FrameCounter>(); return new TapDriver(); });
        Assert.Equal(0, host.Run());
        // The driver sets its exit code after step 8, well short of the limit of 100; eight
        // updates also show that frames are numbered from 1.
        Assert.Equal(8, counter!.Frames);
        Assert.Equal(3, counter.HeldFrames);
    }

    [Fact]
    public void Reset_progress_clears_the_store_and_a_failing_scene_is_one_line_and_non_zero()
    {
        using var tmp = new TempDir();
        var store = SettingsStore.Open(tmp.Path);
        store.SetInt("currentLevel", 4);
        // The host is given only the folder, so the value has to be on disk before it starts.
        store.Flush();

        int level = -1;
        // The default of -1 tells a missing key from the stored 4, which the reset check below
        // relies on.
        var host = new GameHost(Headless(tmp.Path, 1), w => { level = w.Settings.GetInt("currentLevel", -1); return null; });
        Assert.Equal(0, host.Run());
        Assert.Equal(4, level);

        host = new GameHost(Headless(tmp.Path, 1) with { ResetProgress = true }, w => { level = w.Settings.GetInt("currentLevel", -1); return null; });
        Assert.Equal(0, host.Run());
        Assert.Equal(-1, level);
        // Opening the store afresh shows that the key is gone from disk and not just from the
        // world's settings.
        Assert.False(SettingsStore.Open(tmp.Path).HasKey("currentLevel"));

        var err = new StringWriter();
        // The exception is thrown while the scene is being built; Run must turn it into an exit
        // code and one line instead of letting it escape.
        host = new GameHost(Headless(tmp.Path, 5), _ => throw new InvalidDataException("content/Data/GameData.json: no levels"), error: err);
        Assert.Equal(ExitCodes.SceneFailed, host.Run());
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("GameData.json", line);
    }

    [Theory]
    // mouse x, y from the top-left of a window; window size; render size; expected engine point (bottom-left)
    [InlineData(0f, 0f, 1280f, 720f, 1280f, 720f, 0f, 720f)]
    [InlineData(100f, 700f, 1280f, 720f, 1280f, 720f, 100f, 20f)]
    [InlineData(100f, 100f, 640f, 360f, 1280f, 720f, 200f, 520f)]
    public void The_mouse_maps_to_bottom_left_render_pixels(float mx, float my, float ww, float wh, float rw, float rh, float ex, float ey)
    {
        // In the third case the window is half the render size, so (100, 100) scales to (200,
        // 200), and flipping y against the height of 720 gives 520.
        var p = InputMapper.ToScreenPoint(new Vector2(mx, my), new Vector2(ww, wh), new Vector2(rw, rh));
        Assert.Equal(new Vector2(ex, ey), p);
    }
}
