namespace Demolition.Sdk.Ads;

/// <summary>An interstitial: a full-screen page whose close button appears after the interstitial countdown.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId) : this(AdsSdk.Current, adUnitId) { }

    public InterstitialAd(AdsSdk sdk, string adUnitId) : base(sdk, AdFormatName.Interstitial, adUnitId) { }

    private protected override float CountdownSeconds => Sdk.Settings.InterstitialSeconds;

    /// <summary>Releases the ad: it raises nothing more and cannot be shown.</summary>
    public void Destroy()
    {
        Sdk.Log.Call("Destroy", Format, AdUnitId);
        MarkDestroyed();
    }
}
