
namespace KestrelBasic.AD;

/// <summary>
/// A banner: a result when it opens and again when it closes; while on screen it reloads and shows a fresh ad every
/// <see cref="minSwithDur"/> seconds after the previous refresh loaded (see <see cref="ADRefresh"/>).
/// </summary>
public abstract class ADBanner : ADBase
{
    public float minSwithDur = 10;
    private double swithTimer;

    /// <summary>Takes the banner off the screen (how a placement closes it).</summary>
    public void Close() => OnClose();

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        if (ADRefresh.LoadDue(IsPlaying, Clock.RealtimeAsDouble, ref swithTimer)) Load();
    }

    protected override void OnLoadOver(string? error)
    {
        base.OnLoadOver(error);
        if (ADRefresh.ShowDue(IsPlaying, error, Clock.RealtimeAsDouble, minSwithDur, ref swithTimer)) RefreshAD();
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

    protected virtual void RefreshAD() => Play();
}
