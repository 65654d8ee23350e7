namespace Demolition.Sdk.Ads;

/// <summary>The format names written in the SDK's records.</summary>
public static class AdFormatName
{
    public const string Rewarded = "rewarded";
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";
    public const string Native = "native";
}
