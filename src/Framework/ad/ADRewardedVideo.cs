namespace KestrelBasic.AD;

/// <summary>A rewarded video: its play succeeds only if the reward was earned before the close.</summary>
public abstract class ADRewardedVideo : ADBase
{
    public const string NoPlayComplete = "no play complete";

    private bool _complete;

    protected void PlayResult(bool complete) => _complete = complete;

    /// <summary>Only a close while playing counts: it ends the play with success or "no play complete" and schedules the reload.</summary>
    protected override void OnClose()
    {
        if (playstate != PlayStateTypt.Playing) return;
        base.OnClose();
        __SendResult(_complete ? "" : NoPlayComplete);
        _complete = false;
    }
}
