namespace KestrelBasic.AD;

/// <summary>An interstitial: every close is a successful play, whatever <see cref="PlayResult"/> recorded.</summary>
public abstract class ADInterstitial : ADBase
{
    private bool _complete;

    protected void PlayResult(bool complete) => _complete = complete;

    protected bool Completed => _complete;

    protected override void OnClose()
    {
        base.OnClose();
        __SendResult("");
    }
}
