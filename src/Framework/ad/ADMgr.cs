using Demolition.Engine.Assets;
using Demolition.Engine.Logging;

namespace KestrelBasic.AD;

/// <summary>
/// The ad units of one network: loads the network's configuration, tells an identifier's format, creates units,
/// drives them every frame (after draining the main-thread dispatcher), unloads marked ones, and forwards their
/// statistics to <see cref="OnStatistic"/>. Managers and units are found by class name (<see cref="ADRegistry"/>).
/// Main thread.
/// </summary>
public abstract class ADMgr
{
    public const string ADCLASSNAMEFORMAT = "KestrelBasic.AD.{0}_{1}";

    /// <summary>Statistics listener: network, format, ad unit identifier, code.</summary>
    public Action<ADMgrType, ADType, string, int>? OnStatistic;
    public ADMgrType m_type;
    public List<ADBase> adItems = new();
    public ADConfig? adconfig;
    public Dictionary<string, ADType>? TypeDic;
    private readonly Dictionary<ADType, Func<ADBase>?> ADTypeCache = new();

    /// <summary>The manager of <paramref name="type"/>, set up; none for a network without a manager class.</summary>
    public static ADMgr? Creat(ADMgrType type = ADMgrType.ADMOB)
    {
        var mgr = ADRegistry.CreateManager(ADRegistry.Namespace + "ADMgr_" + type);
        if (mgr == null) return null;
        mgr.m_type = type;
        mgr.OnInit();
        return mgr;
    }

    public virtual void OnInit()
    {
        adItems = new List<ADBase>();
        OnLoadCfg();
    }

    /// <summary>Loads the packaged configuration "{network}Config_Android"; none when it is missing or of the wrong kind.</summary>
    private void OnLoadCfg()
    {
        adconfig = null;
        var key = m_type + "Config" + "_Android";
        var type = ADRegistry.ConfigType(m_type);
        if (type == null) return;
        adconfig = Resources.LoadObject(key, type) as ADConfig;
        if (adconfig == null) EngineLog.Error($"The ad network {m_type} has no configuration {key}; it makes no ad units.");
    }

    /// <summary>The format of a configured identifier (a later format wins for one listed twice); None otherwise.</summary>
    public ADType GetADType(string id)
    {
        if (adconfig == null) return ADType.None;
        if (TypeDic == null)
        {
            TypeDic = new Dictionary<string, ADType>(StringComparer.Ordinal);
            foreach (ADType value in Enum.GetValues<ADType>().Order())
            {
                var info = adconfig.GetADInfo(value);
                if (info == null) continue;
                foreach (var entry in info)
                    if (entry != null) TypeDic[entry.adUnitId ?? ""] = value;
            }
        }
        return TypeDic.TryGetValue(id ?? "", out var t) ? t : ADType.None;
    }

    /// <summary>A unit of <paramref name="type"/> for a free configured entry (the first free one if <paramref name="id"/> is empty), loading; none otherwise.</summary>
    public ADBase? CreatAD(ADType type, string id = "")
    {
        var info = adconfig?.GetADInfo(type);
        var cfg = FindCfg(info, e => !e.used && (string.IsNullOrEmpty(id) || e.adUnitId == id));
        if (cfg == null) return null;
        var unit = OnCreatAD(type);
        if (unit == null) return null;
        unit.m_mgr = this;
        unit.m_cfg = cfg;
        // Two live units on one entry would share the SDK's ad unit; the entry is taken until its unit unloads.
        cfg.used = true;
        unit.__OnLoad();
        adItems.Add(unit);
        return unit;
    }

    private static ADConfig.ADStruct? FindCfg(IReadOnlyList<ADConfig.ADStruct>? info, Func<ADConfig.ADStruct, bool> macth)
    {
        if (info == null) return null;
        foreach (var e in info)
            if (e != null && macth(e)) return e;
        return null;
    }

    private ADBase? OnCreatAD(ADType type)
    {
        if (!ADTypeCache.TryGetValue(type, out var create))
        {
            string cls = type switch
            {
                ADType.RewardedVideo => nameof(ADRewardedVideo),
                ADType.InterstitialVideo => nameof(ADInterstitialVideo),
                ADType.Interstitial => nameof(ADInterstitial),
                ADType.Native => nameof(ADNative),
                ADType.Banner => nameof(ADBanner),
                _ => "",
            };
            create = cls.Length == 0 ? null : ADRegistry.UnitClass(string.Format(ADCLASSNAMEFORMAT, cls, m_type));
            ADTypeCache[type] = create;
        }
        if (create == null) return null;
        var unit = create();
        unit.Init(type);
        return unit;
    }

    /// <summary>Per frame, main thread: queued SDK events and results first, then every unit (marked ones are unloaded and dropped).</summary>
    public void OnUpdate()
    {
        MSyncContext.Instance.Drain();
        for (int i = 0; i < adItems.Count;)
        {
            var unit = adItems[i];
            if (unit.__clear)
            {
                adItems.RemoveAt(i);
                Guard(unit, "unloading", static u => u.__OnUnLoad());
                continue;
            }
            Guard(unit, "updating", static u => u.__OnUpdate());
            i++;
        }
    }

    /// <summary>Drops every unit (the network left the configuration); they are unloaded at once so their SDK objects go too.</summary>
    public virtual void Clear()
    {
        foreach (var unit in adItems)
        {
            unit.__clear = true;
            Guard(unit, "unloading", static u => u.__OnUnLoad());
        }
        adItems.Clear();
    }

    public void SendStatistic(int state, ADType adtype, string id) => OnStatistic?.Invoke(m_type, adtype, id, state);

    public virtual void OnAppPause(bool isPaused) { }

    // One unit's fault is logged and stays its own; the others still run this frame.
    private static void Guard(ADBase unit, string what, Action<ADBase> step)
    {
        try { step(unit); }
        catch (Exception e) { EngineLog.Exception(e, $"ad unit {unit.GetType().Name} {unit.m_cfg?.adUnitId}, {what}"); }
    }
}
