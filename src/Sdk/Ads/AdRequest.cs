namespace Demolition.Sdk.Ads;

/// <summary>A load request. The stand-in knows no targeting or extras: every request is the empty one.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Build() => new();
}
