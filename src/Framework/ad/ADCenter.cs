using System.Globalization;
using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using InformationCollection;
using KestrelBasic.Common;
using KestrelBasic.Diagnostics;

namespace KestrelBasic.AD;

/// <summary>
/// The ad layer's entry point: callers name placement rules (<see cref="Load"/>, <see cref="Play"/>,
/// <see cref="Close"/>) and hear outcomes by rule id through <see cref="OnResult"/> and <see cref="OnLoadResult"/>.
/// It applies a placement configuration (downloaded from the given addresses, else the packaged one on the first
/// call), builds a manager per network, a unit and wrapper per ad and a rule per configured rule, rebuilds them when
/// a configuration arrives (keeping the units of identifiers still named), pumps the managers every frame and sends
/// the units' statistics to the analytics manager. Errors go to the tagged logger under <see cref="LogHelper.SYS"/>.
/// Main thread.
/// </summary>
public sealed partial class ADCenter
{
    public const string LocalCfg = "ADRuleCfg_Android";
    public const string OnADStatisticFormat = "A--D--S+{0}+{1}+{2}+{3}";
    public const string NoRule = "no rule";
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);

    // Each request carries its own time-out.
    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = WebRequest.MaxResponseBytes };

    public event Action<int, string>? OnResult;
    public event Action<int, string>? OnLoadResult;
    public readonly List<ADMgr> ADMgrs;
    private readonly Dictionary<int, ADMgrStateStruct> admgrDic;
    /// <summary>Where native ad windows go when shown; none puts them at the scene root.</summary>
    public Node? Data_Transform;
    public readonly List<ADOuterwear> ados;
    public readonly List<ADRule> rules;
    private readonly List<string>? cfgurls;
    private string localpath;
    private int curcurindex;
    private WebRequest? webquest;
    private readonly ICMgr? __icmgr;

    public ADCenter(List<string>? urls, ICMgr? icmgr)
    {
        cfgurls = urls;
        localpath = LocalCfg;
        ADMgrs = new List<ADMgr>();
        admgrDic = new Dictionary<int, ADMgrStateStruct>();
        ados = new List<ADOuterwear>();
        rules = new List<ADRule>();
        DownloadConfig();
        __icmgr = icmgr;
    }

    /// <summary>The configuration in force; none until one has been applied.</summary>
    public ADCenterConfig? m_cfg { get; private set; }

    /// <summary>A configuration download is in flight.</summary>
    public bool Downloading => webquest != null;

    public void Load(int ruleid)
    {
        InitLocalConfig();
        if (GetRule(ruleid) is { } rule) rule.Load();
        else OnADLoadOver(ruleid, NoRule);
    }

    public void Play(int ruleid)
    {
        InitLocalConfig();
        if (GetRule(ruleid) is { } rule) rule.Play();
        else OnADResult(ruleid, NoRule);
    }

    /// <summary>True when <see cref="Play"/> of the rule would show an ad now (its load cycle chose a loaded ad and it is not cooling down).</summary>
    public bool CanPlay(int ruleid) => GetRule(ruleid)?.CanPlay ?? false;

    public void Close(int ruleid)
    {
        InitLocalConfig();
        GetRule(ruleid)?.Close();
    }

    /// <summary>Per frame: every manager in order, then the configuration download.</summary>
    public void OnUpdate()
    {
        foreach (var mgr in ADMgrs.ToArray()) mgr.OnUpdate();
        if (webquest is not { IsDone: true } done) return;
        if (done.Error == null)
        {
            webquest = null;
            OnDownOver(done.Data ?? [], done.Url);
        }
        else DownloadConfig();
        done.Dispose();
    }

    /// <summary>Applies the packaged configuration unless one is in force; a missing or unreadable one applies an empty configuration.</summary>
    public void InitLocalConfig()
    {
        if (m_cfg != null) return;
        var text = Resources.HasBuilder(localpath) ? Resources.Load<string>(localpath) : Resources.LoadText(localpath, logMissing: false);
        ADCenterConfig cfg;
        if (text == null)
        {
            XDebug.LogError("InitLocalConfig NO File:" + localpath, LogHelper.SYS);
            cfg = new ADCenterConfig();
        }
        else if (ADCenterConfig.Parse(text, out var why) is { } parsed) cfg = parsed;
        else
        {
            XDebug.LogError($"InitLocalConfig bad file:{localpath} ({why})", LogHelper.SYS);
            cfg = new ADCenterConfig();
        }
        LoadCfg(cfg);
    }

    public ADOuterwear? GetADOByADId(string id)
    {
        foreach (var ado in ados)
            if (ado.ADId == id) return ado;
        return null;
    }

    /// <summary>Unloads every wrapper's unit and forgets the wrappers; rules and managers stay.</summary>
    public void Clear()
    {
        foreach (var ado in ados) ado.OnUnload();
        ados.Clear();
    }

    public void OnAppPause(bool isPaused)
    {
        foreach (var ado in ados) ado.admgr?.OnAppPause(isPaused);
    }

    private void DownloadConfig()
    {
        if (cfgurls != null && curcurindex < cfgurls.Count)
        {
            webquest = WebRequest.Start(s_http, HttpMethod.Get, cfgurls[curcurindex], null, DownloadTimeout);
            curcurindex++;
        }
        else webquest = null;
    }

    /// <summary>A downloaded body; one that is not a placement document keeps the configuration in force.</summary>
    private void OnDownOver(byte[] data, string url)
    {
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(data); }
        catch (System.Text.DecoderFallbackException) { text = ""; }
        if (ADCenterConfig.Parse(text, out var why) is { } cfg) LoadCfg(cfg);
        else XDebug.LogError($"ADCenter download is not a placement configuration:{url} ({why})", LogHelper.SYS);
    }

    private ADRule? GetRule(int id)
    {
        foreach (var r in rules)
            if (r.Id == id) return r;
        return null;
    }

    private void OnADResult(int id, string error) => OnResult?.Invoke(id, error);

    private void OnADLoadOver(int id, string error) => OnLoadResult?.Invoke(id, error);

    private void OnStatisticData(ADMgrType t, ADType adt, string id, int v)
    {
        if (__icmgr == null) return;
        var text = string.Format(CultureInfo.InvariantCulture, OnADStatisticFormat, (int)t, (int)adt, id, v);
        __icmgr.SendEvent(text, IcSdkEnum.Zentor);
    }

    public struct ADMgrStateStruct
    {
        public ADMgr mgr;
        public bool state;
    }
}
