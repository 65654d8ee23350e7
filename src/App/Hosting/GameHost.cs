using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace Demolition.App.Hosting;

/// <summary>
/// Runs one world: prepares the data folder, the log file and the settings store, builds the scene through the
/// plugged-in setup, then steps and draws frames until the window closes, the frame count is reached, the game
/// asks to quit or a driver ends the run. Headless runs step 1/60 s frames as fast as they can and draw nothing.
/// </summary>
public sealed partial class GameHost
{
    public const float HeadlessDelta = 1f / 60f;
    public const int DefaultFrameRate = 60;

    private readonly HostOptions _options;
    private readonly Func<World, IFrameDriver?> _sceneSetup;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    /// <param name="sceneSetup">Builds the scene in the fresh world (the window, if any, is already open); it may return a driver.</param>
    public GameHost(HostOptions options, Func<World, IFrameDriver?> sceneSetup, TextWriter? output = null, TextWriter? error = null)
    {
        _options = options;
        _sceneSetup = sceneSetup;
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    /// <summary>Drivers called around every frame, in order; the scene setup's driver joins at the end.</summary>
    public List<IFrameDriver> Drivers { get; } = new();

    /// <summary>Called once the world exists, before the scene setup (tests and tools hook in here).</summary>
    public Action<World>? WorldCreated { get; set; }

    public HostRunStats Stats { get; private set; }

    /// <summary>Runs to the end and returns the process exit code; every failure is one line on the error writer.</summary>
    public int Run()
    {
        var dataDir = Path.GetFullPath(_options.DataDir);
        var problem = DataFolder.Prepare(dataDir);
        if (problem != null)
        {
            _err.WriteLine($"demolition: {problem}");
            return ExitCodes.DataFolderUnusable;
        }
        EngineLog.OpenFile(Path.Combine(dataDir, "engine.log"));
        try
        {
            var settings = SettingsStore.Open(dataDir);
            if (_options.ResetProgress)
            {
                settings.DeleteAll();
                EngineLog.Info("Stored progress and settings were cleared (--reset-progress).");
            }
            settings.Flush();
            return _options.Headless ? RunHeadless(settings) : RunWindow(settings);
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    private World CreateWorld(SettingsStore settings, int width, int height)
    {
        var world = new World(settings);
        world.Screen.Width = width;
        world.Screen.Height = height;
        WorldCreated?.Invoke(world);
        return world;
    }

    /// <summary>Builds the scene; a failure is logged and reported in one line.</summary>
    private bool SetUpScene(World world)
    {
        try
        {
            var driver = _sceneSetup(world);
            if (driver != null) Drivers.Add(driver);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "scene setup");
            _err.WriteLine($"demolition: the scene could not be built: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    private bool DriversOwnPointer()
    {
        foreach (var d in Drivers)
            if (d.OwnsPointer) return true;
        return false;
    }

    private void BeforeStep(World world, int frame)
    {
        foreach (var d in Drivers)
        {
            try { d.BeforeStep(world, frame); }
            catch (Exception e) { EngineLog.Exception(e, $"driver {d.GetType().Name}"); }
        }
    }

    private void AfterStep(World world, int frame)
    {
        foreach (var d in Drivers)
        {
            try { d.AfterStep(world, frame); }
            catch (Exception e) { EngineLog.Exception(e, $"driver {d.GetType().Name}"); }
        }
    }

    private int? DriverExit()
    {
        foreach (var d in Drivers)
            if (d.ExitCode is { } code) return code;
        return null;
    }

    /// <summary>True when the loop ends after frame <paramref name="frame"/> (1-based), with the exit code.</summary>
    private bool ShouldStop(World world, int frame, out int code)
    {
        code = ExitCodes.Ok;
        if (DriverExit() is { } c) { code = c; return true; }
        if (world.QuitRequested) return true;
        return _options.Frames > 0 && frame >= _options.Frames;
    }

    private static void Shutdown(World world)
    {
        try
        {
            world.Settings.Flush();
            world.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "shutdown");
        }
    }
}
