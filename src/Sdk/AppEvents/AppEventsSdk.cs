using Demolition.Engine.Scene;

namespace Demolition.Sdk.AppEvents;

/// <summary>
/// The app-events SDK of the current host: a facade over the host's <see cref="AppEventsClient"/>, made on first
/// use. Calls are accepted from any thread that runs in the host's flow (the main thread and the tasks it starts).
/// </summary>
public static class AppEventsSdk
{
    public const string EventsFileName = AppEventsClient.EventsFileName;
    public const float DefaultInitDelaySeconds = AppEventsClient.DefaultInitDelaySeconds;

    /// <summary>The current host's client.</summary>
    public static AppEventsClient Client => HostContext.Current.Services.GetOrAdd(static () => new AppEventsClient());

    public static float InitDelaySeconds => Client.InitDelaySeconds;
    public static TimeProvider Clock => Client.Clock;
    public static bool IsInitialized => Client.IsInitialized;
    public static IReadOnlyList<AppEventRecord> Events => Client.Events;
    public static string? EventsFilePath => Client.EventsFilePath;

    /// <inheritdoc cref="AppEventsClient.Configure"/>
    public static void Configure(string? dataFolder, float initDelaySeconds = DefaultInitDelaySeconds, TimeProvider? clock = null) =>
        Client.Configure(dataFolder, initDelaySeconds, clock);

    /// <inheritdoc cref="AppEventsClient.Init"/>
    public static void Init(Action? onInitComplete = null) => Client.Init(onInitComplete);

    public static void ActivateApp() => Client.ActivateApp();

    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Client.LogAppEvent(logEvent, valueToSum, parameters);

    public static void LogPurchase(float logPurchase, string currency, Dictionary<string, object>? parameters = null) =>
        Client.LogPurchase(logPurchase, currency, parameters);

    public static string ToJsonLine(AppEventRecord r) => AppEventsClient.ToJsonLine(r);
}
