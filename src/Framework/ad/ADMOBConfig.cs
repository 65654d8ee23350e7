namespace KestrelBasic.AD;

/// <summary>The AdMob network's configuration: application id and ad units per format (no interstitial-video units).</summary>
public sealed class ADMOBConfig : ADConfig
{
    public string AppID = "";
    public List<ADStruct> RewardedVideoInfo = new();
    public List<ADStruct> InterstitialInfo = new();
    public List<BannerStruct> BannerInfo = new();
    public List<NativeStruct> NativeInfo = new();

    public override IReadOnlyList<ADStruct>? GetADInfo(ADType type) => type switch
    {
        ADType.RewardedVideo => RewardedVideoInfo,
        ADType.Interstitial => InterstitialInfo,
        ADType.Native => NativeInfo,
        ADType.Banner => BannerInfo,
        _ => null,
    };

    public sealed class BannerStruct : ADStruct
    {
        /// <summary>The banner sits along the top edge if true, the bottom edge if false.</summary>
        public bool isTop;
    }

    public sealed class NativeStruct : ADStruct
    {
        /// <summary>The custom native template to request.</summary>
        public string templateId = "";
    }
}
