/*
 * Reconciles the live wrappers, managers and rules with a new configuration by mark and sweep.
 * Wrappers are marked with Id -1 and network slots with state false; the ad entries then claim or
 * create them, and what stays marked is dropped. Rules come last because they are built from the
 * id map that the ad entries fill.
 */
using KestrelBasic.Diagnostics;

namespace KestrelBasic.AD;

public sealed partial class ADCenter
{
    /// <summary>
    /// Applies <paramref name="cfg"/>: units of identifiers it still names stay (with their loaded ads) under their new
    /// ids, new ones are created and start loading, the others are unloaded; managers of networks it no longer names
    /// are cleared; all rules are rebuilt.
    /// </summary>
    public void LoadCfg(ADCenterConfig cfg)
    {
        m_cfg = cfg;
        var adIDic = new Dictionary<int, ADOuterwear>();
        foreach (var ado in ados) ado.Id = -1;
        foreach (var key in admgrDic.Keys.ToList()) admgrDic[key] = admgrDic[key] with { state = false };

        foreach (var entry in cfg.ADInfo)
        {
            if (!admgrDic.TryGetValue(entry.ADMgrType, out var slot))
            {
                var made = ADMgr.Creat((ADMgrType)entry.ADMgrType);
                if (made == null) break;
                made.OnStatistic = OnStatisticData;
                slot = new ADMgrStateStruct { mgr = made };
                ADMgrs.Add(made);
            }
            admgrDic[entry.ADMgrType] = slot with { state = true };
            var mgr = slot.mgr;

            // The match is by ad unit identifier, so one listed under ids 1 and 2 gets a single
            // wrapper: its Id ends as 2 and both ids map to it.
            var wrapper = GetADOByADId(entry.ADId);
            if (wrapper != null) wrapper.Id = entry.Id;
            else
            {
                var format = mgr.GetADType(entry.ADId);
                // Checked before CreatAD, which takes the configuration entry and starts a load
                // that no wrapper would own.
                if (ADOuterwear.ForType(format) is not { } fresh)
                {
                    XDebug.LogError("NO AD:" + entry.ADId, LogHelper.SYS);
                    continue;
                }
                var unit = mgr.CreatAD(format, entry.ADId);
                if (unit == null)
                {
                    XDebug.LogError("AD be used:" + entry.ADId, LogHelper.SYS);
                    continue;
                }
                fresh.adcenter = this;
                fresh.Id = entry.Id;
                fresh.admgr = mgr;
                fresh.Init(unit);
                ados.Add(fresh);
                wrapper = fresh;
            }
            if (!adIDic.TryAdd(wrapper.Id, wrapper)) XDebug.LogError("adIDic contain:" + wrapper.Id, LogHelper.SYS);
        }

        for (int i = ados.Count - 1; i >= 0; i--)
        {
            if (ados[i].Id != -1) continue;
            // Only marks the unit; its manager's next OnUpdate unloads it and frees its
            // configuration entry.
            ados[i].ADPlayer.__clear = true;
            ados.RemoveAt(i);
        }
        // An ad configured under -1 was just dropped with the unclaimed ones: no rule may keep its unloaded unit.
        adIDic.Remove(-1);

        foreach (var (network, slot) in admgrDic.ToList())
        {
            if (slot.state) continue;
            // Unloads at once: a manager removed from ADMgrs gets no further OnUpdate to act on
            // the marks set above.
            slot.mgr.Clear();
            ADMgrs.Remove(slot.mgr);
            admgrDic.Remove(network);
        }

        foreach (var rule in rules) rule.Clear();
        rules.Clear();

        foreach (var entry in cfg.RuleInfo)
        {
            var candidates = new List<ADOuterwear>();
            foreach (var id in entry.Ads)
                if (adIDic.TryGetValue(id, out var ado)) candidates.Add(ado);
            // Unknown ids are skipped and the listed order is kept. A rule left with no ads is not
            // created, so Play on it reports NoRule.
            if (candidates.Count == 0) continue;
            var rule = new ADRule
            {
                adcenter = this,
                Id = entry.Id,
                Ads = candidates,
                PlayDur = entry.PlayDur,
                OnLoadResult = OnADLoadOver,
                OnPlayResult = OnADResult,
            };
            rules.Add(rule);
            rule.Init();
        }
    }
}
