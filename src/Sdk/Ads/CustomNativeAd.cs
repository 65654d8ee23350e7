using Demolition.Engine.UI;

namespace Demolition.Sdk.Ads;

/// <summary>
/// A custom native ad of one template: the app draws it itself from its named assets ("Image1" the picture,
/// "Image2" the icon, "MainText" the text) and reports impressions and clicks. Any thread.
/// </summary>
public sealed class CustomNativeAd
{
    public const string MainImage = "Image1";
    public const string IconImage = "Image2";
    public const string MainText = "MainText";

    private readonly AdsSdk _sdk;
    private readonly AdCreative _creative;

    internal CustomNativeAd(AdsSdk sdk, string adUnitId, string templateId, AdCreative creative)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        TemplateId = templateId;
        _creative = creative;
    }

    public string AdUnitId { get; }
    public string TemplateId { get; }

    public void RecordImpression() => _sdk.Log.Call("RecordImpression", AdFormatName.Native, AdUnitId);

    /// <summary>The image of an asset, or none for a name the template does not have.</summary>
    public Texture2D? GetTexture(string assetName) => assetName switch
    {
        MainImage => _creative.Picture,
        IconImage => _creative.Icon,
        _ => null,
    };

    /// <summary>The text of an asset ('-' separates its lines), or none for a name the template does not have.</summary>
    public string? GetText(string assetName) => assetName == MainText ? _creative.Title + " - " + _creative.Body : null;

    public void PerformClick(string assetName) => _sdk.Log.Call("PerformClick", AdFormatName.Native, AdUnitId, assetName);
}
