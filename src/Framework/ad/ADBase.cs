using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// One ad unit: an ad unit identifier of one network in one format, with a load state and a play state that change
/// independently. It starts loading as soon as the manager sets it up, abandons a load that has not answered after
/// <see cref="LoadOutTime"/> seconds of real time, uses up the loaded ad when it plays, reports load outcomes to
/// <see cref="OnLoadOverCall"/> and play results to <see cref="OnResult"/>, and reloads itself half a second of game
/// time after its ad closes. Statistics (codes 0 load started, 1 loaded, 2 play started, 3 play succeeded) go
/// through its manager. Error texts: empty means success.
/// Threads: the network adapters post every SDK event to the main thread (<see cref="MSyncContext"/>) before
/// calling the handlers here, so all of the unit runs on the main thread.
/// </summary>
public abstract class ADBase
{
    public enum LoadStateTypt { NoFile = 0, Loading = 1, LoadOver = 2 }

    public enum PlayStateTypt { NoPlay = 0, Playing = 1 }

    public const float LoadOutTime = 600;
    public const string ShowFail = "ShowFail";

    protected DalayDo dalaydo = null!;
    public Action<string>? OnResult;
    public Action<ADBase, string>? OnLoadOverCall;
    public ADMgr m_mgr = null!;
    public ADConfig.ADStruct m_cfg = null!;
    public LoadStateTypt loadstate = LoadStateTypt.NoFile;
    public PlayStateTypt playstate = PlayStateTypt.NoPlay;
    /// <summary>While loading: real-clock seconds after which the load is abandoned.</summary>
    public double loadTimer;
    public bool __clear;

    /// <summary>The world's clock (game time for delays, real time for time-outs); set in <see cref="__OnLoad"/>.</summary>
    protected GameTime Clock { get; private set; } = null!;

    /// <summary>The main-thread dispatcher of the unit's world; set in <see cref="__OnLoad"/>.</summary>
    protected MSyncContext Sync { get; private set; } = null!;

    public ADType ADType { get; private set; }

    public string Id => m_cfg.adUnitId;
    public bool CanPlay => loadstate == LoadStateTypt.LoadOver;
    public bool IsPlaying => playstate == PlayStateTypt.Playing;

    public void Init(ADType type) => ADType = type;

    /// <summary>Set-up by the manager right after creation: the delayed actions, the SDK objects, the first load.</summary>
    public virtual void __OnLoad()
    {
        Clock = World.Current.Time;
        Sync = MSyncContext.Instance;
        dalaydo = new DalayDo(Clock);
        __OnLoadBefore();
        Load();
    }

    protected virtual void __OnLoadBefore() { }

    /// <summary>Per-frame step (main thread): delayed actions, then the load time-out.</summary>
    public virtual void __OnUpdate()
    {
        dalaydo.OnUpdata();
        if (loadstate == LoadStateTypt.Loading && Clock.RealtimeAsDouble > loadTimer) loadstate = LoadStateTypt.NoFile;
    }

    /// <summary>Releases the unit (called by its manager once it is marked); frees its configuration entry.</summary>
    public virtual void __OnUnLoad() => m_cfg.used = false;

    protected abstract void __LoadInner();

    protected abstract void __PlayInner();

    public void Unload() => __clear = true;

    /// <summary>Starts a load when empty; reports a loaded ad at once; does nothing while a load runs.</summary>
    public void Load()
    {
        switch (loadstate)
        {
            case LoadStateTypt.NoFile:
                loadstate = LoadStateTypt.Loading;
                __LoadInner();
                m_mgr.SendStatistic(0, ADType, Id);
                loadTimer = Clock.RealtimeAsDouble + LoadOutTime;
                break;
            case LoadStateTypt.LoadOver:
                OnLoadOverCall?.Invoke(this, "");
                break;
        }
    }

    /// <summary>Shows the loaded ad, using it up; without one, nothing happens and nothing is reported.</summary>
    public void Play()
    {
        if (loadstate != LoadStateTypt.LoadOver) return;
        loadstate = LoadStateTypt.NoFile;
        playstate = PlayStateTypt.Playing;
        __PlayInner();
        m_mgr.SendStatistic(2, ADType, Id);
    }

    /// <summary>A load finished (empty error: an ad is loaded). Not reported while the unit's ad is on screen.</summary>
    protected virtual void OnLoadOver(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            loadstate = LoadStateTypt.LoadOver;
            m_mgr.SendStatistic(1, ADType, Id);
        }
        else loadstate = LoadStateTypt.NoFile;
        if (playstate == PlayStateTypt.Playing) return;
        OnLoadOverCall?.Invoke(this, error ?? "");
    }

    /// <summary>The ad closed: the play ends and a reload follows 0.5 s of game time later.</summary>
    protected virtual void OnClose() => EndPlay();

    /// <summary>The base close: play state back to <see cref="PlayStateTypt.NoPlay"/>, reload 0.5 s of game time later.</summary>
    protected void EndPlay()
    {
        playstate = PlayStateTypt.NoPlay;
        dalaydo.DoSecond(0.5f, Load);
    }

    protected virtual void OnShow() { }

    /// <summary>The ad could not be shown: the play ends with the SDK's text, or "ShowFail"; no reload.</summary>
    protected virtual void OnShowFail(string? error = "")
    {
        playstate = PlayStateTypt.NoPlay;
        __SendResult(string.IsNullOrEmpty(error) ? ShowFail : error);
    }

    /// <summary>An SDK event handler that runs <paramref name="handler"/> on the main thread, whichever thread raises it.</summary>
    protected Action OnMain(Action handler) => () => Sync.Post(static h => ((Action)h!)(), handler);

    /// <inheritdoc cref="OnMain(Action)"/>
    protected Action<T> OnMain<T>(Action<T> handler) => value => Sync.Post(_ => handler(value), null);

    /// <summary>Statistic 3 on success, then the result to <see cref="OnResult"/> on the main thread.</summary>
    protected void __SendResult(string? error)
    {
        error ??= "";
        if (error.Length == 0) m_mgr.SendStatistic(3, ADType, Id);
        (Sync ?? MSyncContext.Instance).Post(static state =>
        {
            var (unit, e) = ((ADBase, string))state!;
            unit.OnResult?.Invoke(e);
        }, (this, error));
    }
}
