using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// A native ad shown in a window of the game's own: a result when it shows and when it closes; refreshed on screen
/// like a banner (see <see cref="ADRefresh"/>). <see cref="windowParent"/> is where the window goes when shown.
/// </summary>
public abstract class ADNative : ADBase
{
    protected float minSwithDur = 10;
    public Node? windowParent;
    private double swithTimer;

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

    protected override void OnShow() => __SendResult("");

    protected virtual void RefreshAD() => Play();
}
