using Demolition.Sdk.Ads;

namespace KestrelBasic.AD;

/// <summary>
/// AdMob rewarded video. Every load makes a new SDK ad object (the previous one is let go, its handlers stay);
/// every SDK event reaches the unit on the main thread.
/// </summary>
public sealed class ADRewardedVideo_ADMOB : ADRewardedVideo
{
    public RewardedAd? rewardedAd;

    protected override void __LoadInner()
    {
        var ad = new RewardedAd(AdsSdk.Current, Id);
        ad.OnAdLoaded += OnMain(() => OnLoadOver(""));
        ad.OnAdFailedToLoad += OnMain<string>(m => OnLoadOver(m));
        ad.OnAdOpening += OnMain(OnShow);
        ad.OnAdFailedToShow += OnMain<string>(_ => OnShowFail(""));
        ad.OnUserEarnedReward += OnMain<AdReward>(_ => PlayResult(true));
        ad.OnAdClosed += OnMain(OnClose);
        rewardedAd = ad;
        ad.Load(AdRequest.Build());
    }

    protected override void __PlayInner() => rewardedAd?.Show();
}
