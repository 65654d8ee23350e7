namespace KestrelBasic.AD;

/// <summary>
/// What the formats that stay on screen share (<see cref="ADBanner"/>, <see cref="ADNative"/>): a result when the ad
/// shows and when it closes, and the refresh cycle. While the ad is on screen, a refresh load starts once the real
/// clock passes <c>swithTimer</c> (which then stands at the largest float, so only one refresh runs); a refresh that
/// loads is shown at once and sets the timer <see cref="minSwithDur"/> seconds ahead. A failed or abandoned refresh
/// leaves the timer at the largest float: the current ad stays until a load succeeds while on screen. The timer
/// carries over between plays.
/// </summary>
public abstract class ADOnScreen : ADBase
{
    public float minSwithDur = 10;
    private double swithTimer;

    /// <summary>Takes the ad off the screen (how a placement closes it).</summary>
    public void Close() => OnClose();

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        if (!IsPlaying || Clock.RealtimeAsDouble <= swithTimer) return;
        swithTimer = float.MaxValue;
        Load();
    }

    protected override void OnLoadOver(string? error)
    {
        base.OnLoadOver(error);
        if (!IsPlaying || !string.IsNullOrEmpty(error)) return;
        swithTimer = Clock.RealtimeAsDouble + minSwithDur;
        RefreshAD();
    }

    protected override void OnClose()
    {
        base.OnClose();
        __SendResult("");
    }

    protected override void OnShow()
    {
        base.OnShow();
        __SendResult("");
    }

    /// <summary>Shows the freshly loaded ad.</summary>
    protected virtual void RefreshAD() => Play();
}
