using Demolition.Engine.Logging;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Demolition.Sdk.Ads;
using Demolition.Sdk.AppEvents;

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
    private readonly bool _ownsContext;

    /// <summary>Set by SIGTERM or SIGINT (on their own thread): the run ends after the current frame, as by a window close.</summary>
    private volatile bool _stopRequested;

    /// <param name="sceneSetup">Builds the scene in the fresh world (the window, if any, is already open); it may return a driver.</param>
    /// <param name="context">The host context the run's world carries (log, content, platform events, SDK stand-ins);
    /// a private one, ended with the run, when none is given.</param>
    public GameHost(HostOptions options, Func<World, IFrameDriver?> sceneSetup, TextWriter? output = null, TextWriter? error = null,
        HostContext? context = null)
    {
        _options = options;
        _sceneSetup = sceneSetup;
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
        _ownsContext = context == null;
        Context = context ?? new HostContext();
    }

    /// <summary>The log sinks, content catalogue, platform events and SDK stand-ins of this host's runs.</summary>
    public HostContext Context { get; }

    /// <summary>Drivers called around every frame, in order; the scene setup's driver joins at the end.</summary>
    public List<IFrameDriver> Drivers { get; } = new();

    /// <summary>Called once the world exists, before the scene setup (tests and tools hook in here).</summary>
    public Action<World>? WorldCreated { get; set; }

    public HostRunStats Stats { get; private set; }

    /// <summary>How the world's ads SDK stand-in behaves; its records go to ads-sdk.jsonl in the data folder.</summary>
    public AdsSdkSettings AdsSettings { get; init; } = AdsSdkSettings.Default;

    private string? _dataDir;

    /// <summary>Labels a frame for <see cref="FrameTimes"/> (e.g. the level being played); none leaves it out.</summary>
    public Func<World, string?>? FrameLabel { get; set; }

    /// <summary>Wall-clock frame times of window runs with --frame-stats, by label.</summary>
    public FrameTimeReport FrameTimes { get; } = new();

    /// <summary>With --frame-parts: one line per label of where the frame time went.</summary>
    public List<string> FrameParts { get; } = new();

    /// <summary>Runs to the end and returns the process exit code; every failure is one line on the error writer.</summary>
    public int Run()
    {
        using var entered = Context.Enter();
        try { return RunInContext(); }
        finally
        {
            if (_ownsContext) Context.Dispose();
        }
    }

    private int RunInContext()
    {
        var dataDir = Path.GetFullPath(_options.DataDir);
        var problem = DataFolder.Prepare(dataDir);
        if (problem != null)
        {
            _err.WriteLine($"demolition: {problem}");
            return ExitCodes.DataFolderUnusable;
        }
        // Two copies writing one folder would each overwrite the other's progress.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            _err.WriteLine($"demolition: {lockProblem}");
            return ExitCodes.DataFolderUnusable;
        }
        _dataDir = dataDir;
        EngineLog.OpenFile(Path.Combine(dataDir, "engine.log"));
        AppEventsSdk.Configure(dataDir);
        using var signals = StopSignals.Register(() => _stopRequested = true);
        try
        {
            SettingsStore settings;
            try { settings = SettingsStore.Open(dataDir); }
            catch (SettingsUnreadableException e)
            {
                EngineLog.Error($"Start-up stopped: {e.Message}");
                _err.WriteLine($"demolition: {e.Message.ReplaceLineEndings(" ")}");
                return ExitCodes.DataFolderUnusable;
            }
            if (_options.ResetProgress)
            {
                settings.DeleteAll();
                EngineLog.Info("Stored progress and settings were cleared (--reset-progress).");
            }
            settings.Flush();
            Drivers.Add(SaveNotice);
            int code = _options.Headless ? RunHeadless(settings) : RunWindow(settings);
            return Unsaved(settings, code);
        }
        finally
        {
            AppEventsSdk.Configure(null);
            EngineLog.CloseFile();
        }
    }

    /// <summary>Shown while the settings cannot be written; a driver of every run.</summary>
    public SaveNotice SaveNotice { get; } = new();

    /// <summary>
    /// A run whose last write of the settings (at shutdown) failed ends with one line and a non-zero code: the
    /// player's latest progress is not on the disk.
    /// </summary>
    private int Unsaved(SettingsStore settings, int code)
    {
        if (settings.SaveProblem == null) return code;
        EngineLog.Info($"The run ends with progress not saved: {settings.SaveProblem}");
        _err.WriteLine($"demolition: progress could not be saved to {settings.FilePath}: {settings.SaveProblem.ReplaceLineEndings(" ")}");
        return code == ExitCodes.Ok ? ExitCodes.DataFolderUnusable : code;
    }

    private World CreateWorld(SettingsStore settings, int width, int height)
    {
        var world = new World(settings, Context);
        world.Screen.Width = width;
        world.Screen.Height = height;
        world.Services.Set(new AdsSdk(world, AdsSettings, _dataDir));
        WorldCreated?.Invoke(world);
        return world;
    }

    /// <summary>Builds the scene; null when it stands, else the exit code of a failure logged and reported in one line.</summary>
    private int? SetUpScene(World world)
    {
        // Start-up problems go to the log file only; the console gets the one line below.
        bool console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        try
        {
            var driver = _sceneSetup(world);
            if (driver != null) Drivers.Add(driver);
            return null;
        }
        catch (BadContentException e)
        {
            EngineLog.Error($"Start-up stopped: {e.Message}");
            _err.WriteLine($"demolition: bad content: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.BadContent;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "scene setup");
            _err.WriteLine($"demolition: the scene could not be built: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.SceneFailed;
        }
        finally
        {
            EngineLog.ConsoleEnabled = console;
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
        {
            if (d.ExitCode is not { } code) continue;
            if (d.ExitMessage is { } message)
            {
                var line = message.ReplaceLineEndings(" ");
                (code == ExitCodes.Ok ? _out : _err).WriteLine(line.StartsWith("demolition: ", StringComparison.Ordinal) ? line : $"demolition: {line}");
            }
            return code;
        }
        return null;
    }

    /// <summary>True when the loop ends after frame <paramref name="frame"/> (1-based), with the exit code.</summary>
    private bool ShouldStop(World world, int frame, out int code)
    {
        code = ExitCodes.Ok;
        if (DriverExit() is { } c) { code = c; return true; }
        if (world.QuitRequested || _stopRequested) return true;
        return _options.Frames > 0 && frame >= _options.Frames;
    }

    /// <summary>Tells the game the run ends (once, before the world goes), then flushes the settings and disposes the world.</summary>
    private static void Shutdown(World world)
    {
        try
        {
            AppEvents.Quit();
            world.Settings.Flush();
            world.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "shutdown");
        }
    }
}
