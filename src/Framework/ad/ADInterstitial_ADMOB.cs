using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>
/// AdMob interstitial. Every load destroys the previous SDK object and makes a new one; every SDK event reaches the
/// unit on the main thread. A failed show ends the play like a rewarded video's ("ShowFail"), so the unit does not
/// stay playing with nothing on screen.
/// </summary>
public sealed class ADInterstitial_ADMOB : ADInterstitial
{
    public InterstitialAd? interstitial;

    protected override void __LoadInner()
    {
        interstitial?.Destroy();
        var ad = new InterstitialAd(AdsSdk.Current, Id);
        ad.OnAdLoaded += OnMain(() => OnLoadOver(""));
        ad.OnAdFailedToLoad += OnMain<string>(m => OnLoadOver(m));
        ad.OnAdOpening += OnMain(OnShow);
        ad.OnAdClosed += OnMain(OnClose);
        ad.OnAdFailedToShow += OnMain<string>(_ => OnShowFail(""));
        interstitial = ad;
        ad.Load(AdRequest.Build());
    }

    protected override void __PlayInner() => interstitial?.Show();

    public override void __OnUnLoad()
    {
        base.__OnUnLoad();
        interstitial?.Destroy();
        interstitial = null;
    }
}
