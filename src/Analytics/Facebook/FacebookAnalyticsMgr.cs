using Demolition.Engine.Logging;
using Demolition.Sdk.AppEvents;
using InformationCollection;

namespace IC.Analytics;

/// <summary>
/// Analytics back end for Facebook app events, through the app-events SDK. Every event and purchase is queued in
/// <see cref="delayActions"/>; the queue is sent, oldest first, by the first frame tick or event once the SDK is
/// ready, so that events sent while it starts are not held in memory until some later event (a kill in between
/// would lose them). Main thread only.
/// </summary>
public sealed class FacebookAnalyticsMgr : ICMgrBase
{
    public const string PackageNameParameter = "mygame_packagename";

    /// <summary>Pending SDK calls, oldest first.</summary>
    public readonly List<Action> delayActions = new();

    public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.FacebookAnalytics;

    /// <summary>Starts the SDK; the configuration holds nothing this back end reads.</summary>
    public override void Init(ICConfigBase iCConfigBase) => StartSdk();

    public override void SendEvent(string key) =>
        SendDetection(() => AppEventsSdk.LogAppEvent(key, null, null));

    /// <summary>The event's name is also the name of its one parameter.</summary>
    public override void SendEvent(string key, string value) =>
        SendDetection(() => AppEventsSdk.LogAppEvent(key, null, new Dictionary<string, object> { [key] = value }));

    /// <summary>The caller's map is copied when the event is actually logged.</summary>
    public override void SendEvent(string eventName, Dictionary<string, string> dict) =>
        SendDetection(() => AppEventsSdk.LogAppEvent(eventName, null, dict?.ToDictionary(p => p.Key, p => (object)p.Value)));

    public override void BuyEvent(string commodityName, float price, CurrencyEnum currencyEnum)
    {
        string currency = currencyEnum.ToName();
        SendDetection(() => AppEventsSdk.LogPurchase(price, currency, new Dictionary<string, object> { [PackageNameParameter] = commodityName }));
    }

    /// <summary>A resume starts the SDK again, which reports an app activation; a pause does nothing.</summary>
    public override void OnAppPause(bool pauseStatus)
    {
        if (!pauseStatus) StartSdk();
    }

    /// <summary>Sends what waited for the SDK as soon as it is ready.</summary>
    public override void OnUpdate()
    {
        if (delayActions.Count > 0 && AppEventsSdk.IsInitialized) RunQueue();
    }

    /// <summary>At the end of the run, events still waiting go out if the SDK is ready, instead of being lost.</summary>
    public override void Close()
    {
        if (AppEventsSdk.IsInitialized) RunQueue();
    }

    private static void StartSdk()
    {
        if (AppEventsSdk.IsInitialized) AppEventsSdk.ActivateApp();
        else AppEventsSdk.Init(AppEventsSdk.ActivateApp);
    }

    private void SendDetection(Action action)
    {
        delayActions.Add(action);
        if (!AppEventsSdk.IsInitialized) return;
        RunQueue();
    }

    // Each action leaves the queue before it runs: one that throws is logged and dropped, so it neither blocks the
    // queue nor makes the actions before it go out twice.
    private void RunQueue()
    {
        while (delayActions.Count > 0)
        {
            var action = delayActions[0];
            delayActions.RemoveAt(0);
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e, "logging a Facebook app event"); }
        }
    }
}
