namespace Demolition.Sdk.Ads;

/// <summary>
/// A rewarded ad: a full-screen page whose countdown earns the reward (<see cref="OnUserEarnedReward"/>, always
/// raised before the closed event) and then shows the close button. A page closed before that (<see cref="AdPage.Close"/>) pays nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    public static readonly AdReward Reward = new("coins", 1);

    public RewardedAd(string adUnitId) : this(AdsSdk.Current, adUnitId) { }

    public RewardedAd(AdsSdk sdk, string adUnitId) : base(sdk, AdFormatName.Rewarded, adUnitId) { }

    public event Action<AdReward>? OnUserEarnedReward;

    private protected override float CountdownSeconds => Sdk.Settings.RewardedSeconds;

    private protected override void CountdownEnded() =>
        RaiseEvent("OnUserEarnedReward", () => OnUserEarnedReward?.Invoke(Reward), $"{Reward.Amount} {Reward.Type}");
}
