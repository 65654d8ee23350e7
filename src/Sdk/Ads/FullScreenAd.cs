namespace Demolition.Sdk.Ads;

/// <summary>
/// A full-screen ad (interstitial or rewarded): loaded, then shown once as an <see cref="AdPage"/> over the game.
/// Its opening, failed-to-show and closed events come on a worker thread; the page lives on the main thread.
/// </summary>
public abstract class FullScreenAd : AdObject
{
    public const string NotReadyMessage = "The ad is not ready to be shown: load it first.";
    public const string ShowFailedMessage = "The ad could not be shown.";

    private protected FullScreenAd(AdsSdk sdk, string format, string adUnitId) : base(sdk, format, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdClosed;

    /// <summary>Seconds before the page's close button appears.</summary>
    private protected abstract float CountdownSeconds { get; }

    public void Load(AdRequest request) =>
        StartLoad(request, _ => OnAdLoaded?.Invoke(), m => OnAdFailedToLoad?.Invoke(m));

    /// <summary>Shows the loaded ad; the ad is used up whether the show succeeds or fails.</summary>
    public void Show()
    {
        Sdk.Log.Call("Show", Format, AdUnitId);
        if (IsDestroyed) return;
        var creative = TakeLoaded();
        string? failure = creative == null ? NotReadyMessage : Sdk.DrawShowFails() ? ShowFailedMessage : null;
        if (failure != null)
        {
            RaiseEvent("OnAdFailedToShow", () => OnAdFailedToShow?.Invoke(failure), failure, Sdk.Settings.ShowLatencyMs);
            return;
        }
        Sdk.OnMain(() =>
        {
            AdPage.Open(Sdk.World, new AdPageContent(Format, AdUnitId, creative!, CountdownSeconds), CountdownEnded, Closed);
            RaiseEvent("OnAdOpening", () => OnAdOpening?.Invoke());
        });
    }

    /// <summary>Main thread, when the page's countdown has run out.</summary>
    private protected virtual void CountdownEnded() { }

    private void Closed() => RaiseEvent("OnAdClosed", () => OnAdClosed?.Invoke());
}
