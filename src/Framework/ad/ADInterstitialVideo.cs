namespace KestrelBasic.AD;

/// <summary>An interstitial video: every close is a successful play.</summary>
public abstract class ADInterstitialVideo : ADBase
{
    protected override void OnClose()
    {
        base.OnClose();
        __SendResult("");
    }
}
