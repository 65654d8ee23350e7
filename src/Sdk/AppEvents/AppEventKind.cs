namespace Demolition.Sdk.AppEvents;

/// <summary>The calls of the app-events SDK that are recorded.</summary>
public enum AppEventKind
{
    Init = 0,
    ActivateApp = 1,
    LogAppEvent = 2,
    LogPurchase = 3,
}
