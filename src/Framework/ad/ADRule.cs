using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// A placement rule: loads all its candidate ads at once, keeps the first that reports a loaded ad, plays it when
/// asked unless the rule is cooling down (<see cref="PlayDur"/> seconds of real time after each play), and reports
/// load and play outcomes by rule id. Refusals are reported, never raised: "ADRule In CD", "ADRule no load".
/// Main thread.
/// </summary>
public sealed class ADRule
{
    public const string InCD = "ADRule In CD";
    public const string NoLoad = "ADRule no load";

    public Action<int, string>? OnPlayResult;
    public Action<int, string>? OnLoadResult;
    public ADCenter adcenter = null!;
    public int Id;
    public List<ADOuterwear> Ads = new();
    public float PlayDur;
    public double nextPlayTime;
    public bool isPlaying;
    public bool loaded = true;
    public int loadcount;
    public ADOuterwear? cur;
    private GameTime? _clock;

    private double Now => (_clock ??= World.Current.Time).RealtimeAsDouble;

    /// <summary>Points every candidate's two listeners at this rule (a unit listed by two rules reports to the later one).</summary>
    public void Init()
    {
        _clock ??= World.Current.Time;
        foreach (var ado in Ads)
        {
            var wrapper = ado;
            wrapper.ADPlayer.OnLoadOverCall = (_, error) => OnLoadOverCall(wrapper, error);
            wrapper.ADPlayer.OnResult = error => OnResult(wrapper, error);
        }
    }

    /// <summary>Starts a load cycle: already loaded candidates report inside this call.</summary>
    public void Load()
    {
        loaded = false;
        cur = null;
        loadcount = 0;
        foreach (var ado in Ads.ToArray()) ado.ADPlayer.Load();
    }

    private void OnLoadOverCall(ADOuterwear wrapper, string? error)
    {
        if (loaded) return;
        loadcount++;
        ADOuterwear? chosen = wrapper;
        if (!string.IsNullOrEmpty(error))
        {
            if (loadcount < Ads.Count) return;
            chosen = null;
        }
        loaded = true;
        cur = chosen;
        OnLoadResult?.Invoke(Id, error ?? "");
    }

    public void Play()
    {
        if (Now < nextPlayTime)
        {
            OnPlayResult?.Invoke(Id, InCD);
            return;
        }
        if (cur == null)
        {
            OnPlayResult?.Invoke(Id, NoLoad);
            return;
        }
        isPlaying = true;
        cur.Play();
        nextPlayTime = Now + PlayDur;
    }

    private void OnResult(ADOuterwear ado, string? e)
    {
        if (cur == null || cur.Id != ado.Id) return;
        if (isPlaying)
        {
            if (!cur.IsPlaying)
            {
                cur = null;
                isPlaying = false;
            }
            OnPlayResult?.Invoke(Id, e ?? "");
        }
        else cur = null;
    }

    public void Close()
    {
        if (cur == null) return;
        cur.Close();
        cur = null;
        isPlaying = false;
    }

    public void Clear()
    {
        foreach (var ado in Ads)
        {
            ado.ADPlayer.OnLoadOverCall = null;
            ado.ADPlayer.OnResult = null;
        }
        Ads.Clear();
        isPlaying = false;
        loaded = true;
        loadcount = 0;
    }

    /// <summary>A <see cref="Play"/> now would show an ad: a candidate is chosen and loaded, nothing plays, no cool-down.</summary>
    public bool CanPlay => cur is { CanPlay: true } && !isPlaying && Now >= nextPlayTime;

    /// <summary>The first candidate with an ad loaded, or none.</summary>
    public ADOuterwear? GetCanUse()
    {
        foreach (var ado in Ads)
            if (ado.ADPlayer.loadstate == ADBase.LoadStateTypt.LoadOver) return ado;
        return null;
    }
}
