namespace Demolition.Sdk.Ads;

/// <summary>Loads custom native ads of one template for one ad unit; each successful load delivers a new ad.</summary>
public sealed class NativeAdLoader : AdObject
{
    public NativeAdLoader(string adUnitId, string templateId) : this(AdsSdk.Current, adUnitId, templateId) { }

    public NativeAdLoader(AdsSdk sdk, string adUnitId, string templateId) : base(sdk, AdFormatName.Native, adUnitId) =>
        TemplateId = templateId ?? "";

    public string TemplateId { get; }

    public event Action<CustomNativeAd>? OnCustomNativeAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public void Load(AdRequest request) =>
        StartLoad(request, c => OnCustomNativeAdLoaded?.Invoke(new CustomNativeAd(Sdk, AdUnitId, TemplateId, c)),
            m => OnAdFailedToLoad?.Invoke(m));
}
