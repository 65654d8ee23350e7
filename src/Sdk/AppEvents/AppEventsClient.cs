using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Sdk.AppEvents;

/// <summary>
/// One host's stand-in for the phone's app-events SDK, kept in <see cref="HostContext.Services"/> and reached
/// through the static <see cref="AppEventsSdk"/>. It initialises asynchronously: <see cref="Init"/> completes on the main
/// thread, inside a later frame of <see cref="World.Current"/>, once <see cref="InitDelaySeconds"/> of unscaled frame
/// time have passed (so a paused game does not hold it up, and tests are deterministic). Every call that reaches it
/// is kept in <see cref="Events"/> and, when a data folder is configured, appended as one JSON line to
/// <see cref="EventsFileName"/> there, flushed per line. Calls are accepted from any thread.
/// </summary>
public sealed partial class AppEventsClient
{
    public const string EventsFileName = "analytics-events.jsonl";
    public const float DefaultInitDelaySeconds = 0.5f;

    private readonly object _gate = new();
    private readonly List<AppEventRecord> _events = new();
    private readonly List<Action> _initCallbacks = new();
    private bool _initialized;
    private bool _initializing;
    private int _generation;
    private World? _initWorld;

    /// <summary>Unscaled seconds between <see cref="Init"/> and its completion.</summary>
    public float InitDelaySeconds { get; private set; } = DefaultInitDelaySeconds;

    /// <summary>Clock of the record time stamps (UTC); the system clock unless configured.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    /// <summary>Every call recorded since the host started, oldest first (a snapshot).</summary>
    public IReadOnlyList<AppEventRecord> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>
    /// Set by the host at start-up, before anything initialises the SDK. With a data folder, records are also appended
    /// to <see cref="EventsFileName"/> in it; with none they are kept in memory only.
    /// </summary>
    public void Configure(string? dataFolder, float initDelaySeconds = DefaultInitDelaySeconds, TimeProvider? clock = null)
    {
        if (float.IsNaN(initDelaySeconds) || initDelaySeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(initDelaySeconds), initDelaySeconds, "The initialisation delay must be zero or more seconds.");
        lock (_gate)
        {
            InitDelaySeconds = initDelaySeconds;
            Clock = clock ?? TimeProvider.System;
            OpenEventsFile(dataFolder);
        }
    }

    /// <summary>
    /// Starts the SDK. <paramref name="onInitComplete"/> runs on the main thread once it is ready; when it is ready
    /// already, at once. Calls made while initialisation is under way add their callback to it.
    /// </summary>
    public void Init(Action? onInitComplete = null)
    {
        bool runNow = false;
        lock (_gate)
        {
            Record(AppEventKind.Init, null, null, null, null);
            if (_initialized) runNow = true;
            else
            {
                if (onInitComplete != null) _initCallbacks.Add(onInitComplete);
                // An initialisation left behind in a world that has ended starts again in the current one.
                if (!_initializing || _initWorld == null || _initWorld.IsDisposed)
                {
                    if (!World.HasCurrent)
                    {
                        _initCallbacks.Clear();
                        EngineLog.Error("The app-events SDK cannot initialise: no world is running to complete it on.");
                        return;
                    }
                    _initializing = true;
                    var world = World.Current;
                    _initWorld = world;
                    int generation = ++_generation;
                    double due = world.Time.RealtimeAsDouble + InitDelaySeconds;
                    int startFrame = world.Time.FrameCount;
                    void Poll()
                    {
                        // Never in the frame of the call, and only once the delay has passed in unscaled frame time.
                        if (world.Time.FrameCount <= startFrame || world.Time.RealtimeAsDouble + 1e-9 < due)
                        {
                            if (!world.IsDisposed) world.MainThread.Post(Poll);
                            return;
                        }
                        CompleteInit(generation);
                    }
                    world.MainThread.Post(Poll);
                }
            }
        }
        if (runNow) RunCallback(onInitComplete);
    }

    /// <summary>Reports an app activation.</summary>
    public void ActivateApp()
    {
        lock (_gate)
        {
            if (!CheckReady(nameof(ActivateApp))) return;
            Record(AppEventKind.ActivateApp, null, null, null, null);
        }
    }

    /// <summary>Logs an app event with an optional value to sum and named parameters.</summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        lock (_gate)
        {
            if (!CheckReady(nameof(LogAppEvent))) return;
            Record(AppEventKind.LogAppEvent, logEvent, valueToSum, null, parameters);
        }
    }

    /// <summary>Logs a purchase of <paramref name="logPurchase"/> in the currency named by <paramref name="currency"/> ("USD", "EUR" ...).</summary>
    public void LogPurchase(float logPurchase, string currency, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(currency);
        if (!float.IsFinite(logPurchase)) throw new ArgumentOutOfRangeException(nameof(logPurchase), logPurchase, "A purchase amount must be a finite number.");
        lock (_gate)
        {
            if (!CheckReady(nameof(LogPurchase))) return;
            Record(AppEventKind.LogPurchase, null, logPurchase, currency, parameters);
        }
    }

    private void CompleteInit(int generation)
    {
        Action[] callbacks;
        lock (_gate)
        {
            if (generation != _generation || _initialized) return;
            _initialized = true;
            _initializing = false;
            _initWorld = null;
            callbacks = _initCallbacks.ToArray();
            _initCallbacks.Clear();
        }
        foreach (var cb in callbacks) RunCallback(cb);
    }

    private static void RunCallback(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, "app-events SDK initialisation callback"); }
    }

    private bool CheckReady(string call)
    {
        if (_initialized) return true;
        EngineLog.Error($"The app-events SDK is not initialised; {call} is ignored.");
        return false;
    }
}
