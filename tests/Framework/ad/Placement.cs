using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>Placement configurations written in one line: ads as (id, unit) on the fake network, rules as (id, ads, cool-down).</summary>
internal static class Placement
{
    public static ADCenterConfig Of((int id, string unit)[] ads, params (int id, int[] ads, float dur)[] rules) => new()
    {
        ADInfo = ads.Select(a => new ADCenterConfig.ADStruct { Id = a.id, ADMgrType = (int)FakeNetwork.Type, ADId = a.unit }).ToList(),
        RuleInfo = rules.Select(r => new ADCenterConfig.RuleStruct { Id = r.id, Ads = r.ads.ToList(), PlayDur = r.dur }).ToList(),
    };

    /// <summary>A center over the fake network with <paramref name="cfg"/> applied, recording its outcomes as "id:error".</summary>
    public static (ADCenter center, List<string> loads, List<string> plays) Center(ADCenterConfig cfg)
    {
        var center = new ADCenter(null, null);
        var loads = new List<string>();
        var plays = new List<string>();
        center.OnLoadResult += (id, e) => loads.Add($"{id}:{e}");
        center.OnResult += (id, e) => plays.Add($"{id}:{e}");
        center.LoadCfg(cfg);
        return (center, loads, plays);
    }

    public static T Unit<T>(this ADCenter center, int adId) where T : class => center.ados.Single(a => a.Id == adId).ADPlayer as T
        ?? throw new InvalidOperationException($"ad {adId} is not a {typeof(T).Name}");

    public static IFakeUnit Fake(this ADCenter center, int adId) => center.Unit<IFakeUnit>(adId);
}
