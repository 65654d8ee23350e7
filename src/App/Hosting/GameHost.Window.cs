using System.Diagnostics;
using Demolition.App.Rendering;
using Demolition.App.Ui;
using Demolition.Engine.Logging;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Raylib_cs;

namespace Demolition.App.Hosting;

public sealed partial class GameHost
{
    public const string WindowTitle = "Demolition";
    /// <summary>
    /// Most fixed steps' worth of time one frame hands the world. A frame that came late (a long draw, a stall) would
    /// otherwise run more physics steps, and so make itself and the next frame later still; past two steps the game
    /// runs slower instead, its physics still at the fixed rate, and a stall does not turn into a jump.
    /// </summary>
    public const int MaxStepsPerFrame = 2;

    private int _appliedFps = -1;
    private bool _hadFocus;

    /// <summary>Draws as fast as possible instead of pacing frames (benchmarks).</summary>
    internal bool UncappedFrameRate { get; init; }
    private int _windowedWidth, _windowedHeight;

    private int RunWindow(SettingsStore settings)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            _err.WriteLine($"demolition: the window could not be opened: {noDisplay}; try --headless");
            return ExitCodes.NoWindow;
        }
        // Found out now, not after a whole run: a screenshot that cannot be written where asked.
        if (_options.Screenshot != null && ScreenshotTarget.Problem(_options.Screenshot) is { } badShot)
        {
            _err.WriteLine($"demolition: {badShot}");
            return ExitCodes.ScreenshotFailed;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The display can still go away between the probe and the window (a server that resets when its last
        // client leaves); the library then reports it only in its trace log, where the watch ends the run.
        WindowLibraryWatch.WatchStartUp(_err);
        if (_options.RasterThreads is { } raster && !NativeEnvironment.Set(SoftwareRasterThreads, raster.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            EngineLog.Warning($"--raster-threads {raster}: the environment could not be set; the driver picks its own");
        Raylib.InitWindow(_options.Width, _options.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            _err.WriteLine("demolition: the window could not be opened (no display or no OpenGL 3.3); try --headless");
            return ExitCodes.NoWindow;
        }
        DisplayLoss.Install();
        // The context made the rasteriser's threads: the game's own threads go first (level 11, five pairs in turn
        // at load 4-13: p99 26.6-33.3 ms against 27.8-38.3, worst 34-40 against 30-50).
        int lowered = RasterThreadPriority.Lower(_options.RasterNice ?? HostOptions.DefaultRasterNice);
        if (lowered > 0) EngineLog.Info($"The software rasteriser's {lowered} threads run at a lower priority than the game's.");
        // Beside the drawing the step gets half the cores: the rest are the window's and the software rasteriser's
        // (level 11 in the render bench, load 10-30: p99 31-33 ms with 7 of 15 against 38-43 with 13).
        if (!_options.SerialPhysics) Engine.Physics.PhysicsWorld.SetSharedSolverThreads(Math.Max(2, Environment.ProcessorCount / 2));
        Raylib.SetExitKey(KeyboardKey.Null);
        _windowedWidth = _options.Width;
        _windowedHeight = _options.Height;
        if (_options.Fullscreen) ToggleFullscreen();
        if (AudioProbe.SoundOutputLikely()) Raylib.InitAudioDevice();
        RaylibAudioDevice? audio = null;
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioDevice();
            EngineLog.Info("Audio device open; the game plays sound.");
        }
        else EngineLog.Info("No audio device; the game runs silent.");

        SceneRenderer? scene = null;
        UiRenderer? ui = null;
        World? world = null;
        try
        {
            try { scene = new SceneRenderer(); }
            catch (InvalidOperationException e)
            {
                EngineLog.Error($"Renderer: {e.Message}");
                _err.WriteLine($"demolition: {e.Message}");
                return ExitCodes.NoWindow;
            }
            ui = new UiRenderer();
            world = CreateWorld(settings, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (audio != null) world.Audio.Device = audio;
            if (SetUpScene(world) is { } failed) return failed;
            return Loop(world, scene, ui);
        }
        finally
        {
            if (world != null) Shutdown(world);
            ui?.Dispose();
            scene?.Dispose();
            audio?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The variable Mesa's software rasteriser reads its thread count from when a context is made.</summary>
    private const string SoftwareRasterThreads = "LP_NUM_THREADS";

    private int Loop(World world, SceneRenderer scene, UiRenderer ui)
    {
        var clock = Stopwatch.StartNew();
        int frame = 0;
        int code = ExitCodes.Ok;
        bool ownsPointer = DriversOwnPointer();
        var lap = Stopwatch.StartNew();
        string? label = null;
        int steps = 0;
        var parts = _options.FrameParts ? new FramePartTimer() : null;
        scene.Parts = parts;
        var scaler = _options.FixedRenderScale == null ? new RenderScaleController() : null;
        float scale = _options.FixedRenderScale ?? 1f, drawnAt = scale;
        world.OverlapPhysicsStep = !_options.SerialPhysics;
        // A frame of two steps presents while its second solves (the next frame's start waits for it).
        world.OverlapTrailingStep = !_options.SerialPhysics;
        world.Time.FixedStepSlack = _options.StepSlack ?? HostOptions.DefaultStepSlack;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            // The previous frame's whole cost, drawing and waiting for the display included.
            if (label != null) FrameTimes.Add(label, lap.Elapsed.TotalMilliseconds, drawnAt, steps);
            lap.Restart();
            parts?.Begin();
            ApplyFrameRate(world);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
            world.Screen.Width = width;
            world.Screen.Height = height;
            world.Screen.FullScreen = Raylib.IsWindowFullscreen();
            // The previous frame's trailing step ends before any game code of this frame runs.
            try { world.FinishStep(); }
            catch (Exception e) { EngineLog.Exception(e, "frame"); }
            DeliverPause();

            InputMapper.Apply(world.Input, includePointer: !ownsPointer);
            BeforeStep(world, frame);
            float dt = Raylib.GetFrameTime();
            if (dt <= 0 || float.IsNaN(dt)) dt = 1f / (_appliedFps > 0 ? _appliedFps : DefaultFrameRate);
            try { world.Step(Math.Min(dt, MaxStepsPerFrame * world.Time.FixedDeltaTime)); }
            catch (Exception e) { EngineLog.Exception(e, "frame"); }
            parts?.Mark(FramePart.Update);
            steps = world.Time.FixedStepsLastFrame;
            parts?.Steps(steps);

            // The physics library may still be stepping (OverlapPhysicsStep): drawing only reads the nodes,
            // which stand as the previous frame left them, and the frame's physics ends after it.
            Raylib.BeginDrawing();
            try
            {
                scene.Draw(world, width, height, scale);
                ui.Draw(world, width, height);
                parts?.Mark(FramePart.Ui);
            }
            catch (Exception e) { EngineLog.Exception(e, "drawing"); }
            // The rasteriser's threads shade the frame while this one ends the physics step (and runs a second
            // step when one is due).
            scene.Flush.Now();
            try { world.FinishStep(); }
            catch (Exception e) { EngineLog.Exception(e, "frame"); }
            AfterStep(world, frame);
            bool last = ShouldStop(world, frame, out code);
            label = _options.FrameStats ? FrameLabel?.Invoke(world) : null;
            parts?.Mark(FramePart.Update);
            if (last && _options.Screenshot != null && !SaveScreenshot(_options.Screenshot) && code == ExitCodes.Ok)
                code = ExitCodes.ScreenshotFailed;
            Raylib.EndDrawing();
            parts?.Mark(FramePart.Present);
            parts?.End(label);
            drawnAt = scale;
            double work = lap.Elapsed.TotalMilliseconds;
            if (last) break;
            PaceFrame(work);
            if (scaler != null) scale = scaler.Add(work, lap.Elapsed.TotalMilliseconds);
        }
        if (parts != null) FrameParts.AddRange(parts.Lines());
        Stats = new HostRunStats(frame, clock.Elapsed.TotalSeconds, scene.LastInstanceCount, scene.LastDrawCalls);
        return code;
    }

    /// <summary>
    /// Pause while the window is minimised or has lost the focus it had; resume when it is back. A window that never
    /// had the focus (a display without a window manager) does not count as paused.
    /// </summary>
    private void DeliverPause()
    {
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        AppEvents.Pause(Raylib.IsWindowMinimized() || (_hadFocus && !focused));
    }

    /// <summary>Honours the world's target frame rate when game code sets one; 60 otherwise.</summary>
    private void ApplyFrameRate(World world)
    {
        int fps = UncappedFrameRate ? 0 : world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : DefaultFrameRate;
        if (fps == _appliedFps) return;
        // The host paces frames itself (PaceFrame), so that it knows a frame's own time apart from the wait.
        if (_appliedFps < 0) Raylib.SetTargetFPS(0);
        _appliedFps = fps;
    }

    /// <summary>Waits out the rest of the frame's share of a second after <paramref name="workMs"/> of work.</summary>
    private void PaceFrame(double workMs)
    {
        if (_appliedFps <= 0) return;
        double left = 1.0 / _appliedFps - workMs / 1000.0;
        if (left > 0) Raylib.WaitTime(left);
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    /// <summary>Saves the frame being drawn (call before EndDrawing); reports a failure in one line.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // The window library reports a failed write on standard output; the one line below says it instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.UnloadImage(image);
            if (!ok) _err.WriteLine($"demolition: the screenshot {full} could not be written");
            else EngineLog.Info($"Screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"demolition: the screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
