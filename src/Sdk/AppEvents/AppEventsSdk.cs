using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Sdk.AppEvents;

/// <summary>
/// Stand-in for the phone's app-events SDK. It initialises asynchronously: <see cref="Init"/> completes on the main
/// thread, inside a later frame of <see cref="World.Current"/>, once <see cref="InitDelaySeconds"/> of unscaled frame
/// time have passed (so a paused game does not hold it up, and tests are deterministic). Every call that reaches it
/// is kept in <see cref="Events"/> and, when a data folder is configured, appended as one JSON line to
/// <see cref="EventsFileName"/> there, flushed per line. Calls are accepted from any thread.
/// </summary>
public static partial class AppEventsSdk
{
    public const string EventsFileName = "analytics-events.jsonl";
    public const float DefaultInitDelaySeconds = 0.5f;

    private static readonly object s_gate = new();
    private static readonly List<AppEventRecord> s_events = new();
    private static readonly List<Action> s_initCallbacks = new();
    private static bool s_initialized;
    private static bool s_initializing;
    private static int s_generation;
    private static World? s_initWorld;

    /// <summary>Unscaled seconds between <see cref="Init"/> and its completion.</summary>
    public static float InitDelaySeconds { get; private set; } = DefaultInitDelaySeconds;

    /// <summary>Clock of the record time stamps (UTC); the system clock unless configured.</summary>
    public static TimeProvider Clock { get; private set; } = TimeProvider.System;

    public static bool IsInitialized
    {
        get { lock (s_gate) return s_initialized; }
    }

    /// <summary>Every call recorded since start-up or <see cref="Reset"/>, oldest first (a snapshot).</summary>
    public static IReadOnlyList<AppEventRecord> Events
    {
        get { lock (s_gate) return s_events.ToArray(); }
    }

    /// <summary>
    /// Set by the host at start-up, before anything initialises the SDK. With a data folder, records are also appended
    /// to <see cref="EventsFileName"/> in it; with none they are kept in memory only.
    /// </summary>
    public static void Configure(string? dataFolder, float initDelaySeconds = DefaultInitDelaySeconds, TimeProvider? clock = null)
    {
        if (float.IsNaN(initDelaySeconds) || initDelaySeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(initDelaySeconds), initDelaySeconds, "The initialisation delay must be zero or more seconds.");
        lock (s_gate)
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
    public static void Init(Action? onInitComplete = null)
    {
        bool runNow = false;
        lock (s_gate)
        {
            Record(AppEventKind.Init, null, null, null, null);
            if (s_initialized) runNow = true;
            else
            {
                if (onInitComplete != null) s_initCallbacks.Add(onInitComplete);
                // An initialisation left behind in a world that has ended starts again in the current one.
                if (!s_initializing || s_initWorld == null || s_initWorld.IsDisposed)
                {
                    if (!World.HasCurrent)
                    {
                        s_initCallbacks.Clear();
                        EngineLog.Error("The app-events SDK cannot initialise: no world is running to complete it on.");
                        return;
                    }
                    s_initializing = true;
                    var world = World.Current;
                    s_initWorld = world;
                    int generation = ++s_generation;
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
    public static void ActivateApp()
    {
        lock (s_gate)
        {
            if (!CheckReady(nameof(ActivateApp))) return;
            Record(AppEventKind.ActivateApp, null, null, null, null);
        }
    }

    /// <summary>Logs an app event with an optional value to sum and named parameters.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        lock (s_gate)
        {
            if (!CheckReady(nameof(LogAppEvent))) return;
            Record(AppEventKind.LogAppEvent, logEvent, valueToSum, null, parameters);
        }
    }

    /// <summary>Logs a purchase of <paramref name="logPurchase"/> in the currency named by <paramref name="currency"/> ("USD", "EUR" ...).</summary>
    public static void LogPurchase(float logPurchase, string currency, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(currency);
        if (!float.IsFinite(logPurchase)) throw new ArgumentOutOfRangeException(nameof(logPurchase), logPurchase, "A purchase amount must be a finite number.");
        lock (s_gate)
        {
            if (!CheckReady(nameof(LogPurchase))) return;
            Record(AppEventKind.LogPurchase, null, logPurchase, currency, parameters);
        }
    }

    /// <summary>Back to the state of a fresh process: not initialised, nothing recorded, no data folder (tests, host restart).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_generation++;
            s_initialized = false;
            s_initializing = false;
            s_initWorld = null;
            s_initCallbacks.Clear();
            s_events.Clear();
            InitDelaySeconds = DefaultInitDelaySeconds;
            Clock = TimeProvider.System;
            OpenEventsFile(null);
        }
    }

    private static void CompleteInit(int generation)
    {
        Action[] callbacks;
        lock (s_gate)
        {
            if (generation != s_generation || s_initialized) return;
            s_initialized = true;
            s_initializing = false;
            s_initWorld = null;
            callbacks = s_initCallbacks.ToArray();
            s_initCallbacks.Clear();
        }
        foreach (var cb in callbacks) RunCallback(cb);
    }

    private static void RunCallback(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, "app-events SDK initialisation callback"); }
    }

    private static bool CheckReady(string call)
    {
        if (s_initialized) return true;
        EngineLog.Error($"The app-events SDK is not initialised; {call} is ignored.");
        return false;
    }
}
