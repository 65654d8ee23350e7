using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Sdk.Ads;

/// <summary>
/// The ads SDK stand-in of one world: it initialises with an application id, answers loads after a latency with an
/// ad or a failure, shows full-screen ads as a page over the game (<see cref="AdPage"/>) and banners as a strip,
/// and raises every event on a worker thread, as a phone's ads SDK does. Fill, latency, failures and countdowns
/// come from <see cref="Settings"/>; every call and event goes to <see cref="Log"/>.
/// Calls are made on the main thread (the world's stepping thread); events arrive on other threads.
/// </summary>
public sealed class AdsSdk : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly object _randomGate = new();
    private readonly Random _random;

    public AdsSdk(World world, AdsSdkSettings? settings = null, string? dataFolder = null)
    {
        World = world;
        Settings = settings ?? AdsSdkSettings.Default;
        _random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        Log = new AdsSdkLog(dataFolder);
    }

    /// <summary>The SDK of the current world; a default one (memory log, default settings) is made on first use.</summary>
    public static AdsSdk Current
    {
        get
        {
            var world = World.Current;
            return world.Services.GetOrAdd(() => new AdsSdk(world));
        }
    }

    public World World { get; }
    public AdsSdkSettings Settings { get; }
    public AdsSdkLog Log { get; }

    /// <summary>The advertisements loads deliver.</summary>
    public AdCreatives Creatives { get; } = new();

    /// <summary>The application id given to <see cref="Initialize"/>, or none before it.</summary>
    public string? AppId { get; private set; }

    public bool IsShutDown => _stop.IsCancellationRequested;

    /// <summary>Starts the SDK for an application; <paramref name="onComplete"/> runs on a worker thread once it is ready.</summary>
    public void Initialize(string appId, Action? onComplete = null)
    {
        Log.Call("Initialize", null, null, appId);
        if (string.IsNullOrEmpty(appId)) EngineLog.Error("The ads SDK was initialised without an application id.");
        AppId = appId;
        NewQueue().Raise(() =>
        {
            Log.Event("OnInitializationComplete", null, null, appId);
            onComplete?.Invoke();
        });
    }

    internal AdEventQueue NewQueue() => new(_stop.Token);

    internal CancellationToken Stopping => _stop.Token;

    /// <summary>How a load ends, drawn from the settings.</summary>
    internal LoadOutcome DrawLoad(out int latencyMs)
    {
        lock (_randomGate)
        {
            latencyMs = _random.Next(Settings.LatencyMinMs, Settings.LatencyMaxMs + 1);
            if (_random.NextDouble() < Settings.NoAnswerRate) return LoadOutcome.NoAnswer;
            return _random.NextDouble() < Settings.FillRate ? LoadOutcome.Filled : LoadOutcome.NoFill;
        }
    }

    internal bool DrawShowFails()
    {
        lock (_randomGate) return _random.NextDouble() < Settings.ShowFailRate;
    }

    internal int DrawCreative(int count)
    {
        lock (_randomGate) return _random.Next(count);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the world's next frame (scene nodes are main-thread only).</summary>
    internal void OnMain(Action action)
    {
        if (IsShutDown || World.IsDisposed) return;
        World.MainThread.Post(() => { if (!IsShutDown && !World.IsDisposed) action(); });
    }

    /// <summary>Stops every pending event; pages and strips go with their world.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        Log.Dispose();
    }
}

internal enum LoadOutcome { Filled, NoFill, NoAnswer }
