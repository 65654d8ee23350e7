namespace KestrelBasic.AD;

/// <summary>
/// Treats a list of placement rules as one ad moment: the first rule is the primary placement, the others are
/// follow-ups played one after another once the previous one has an outcome, each only if <see cref="OnCheck"/>
/// accepts its position. The caller hears one load outcome (the primary rule's) and one play outcome (the primary's
/// error, or success once the chain ends). Listens to the center only between <see cref="Load"/> and the end of the
/// moment. Main thread.
/// </summary>
public sealed class ADPlayHelper : IDisposable
{
    private readonly ADCenter m_adcenter;
    private readonly int[] m_ruleids;
    private bool useing;

    public Action<string>? OnLoad;
    public Action<string>? OnPlay;
    /// <summary>May the follow-up at this position of the rule list be played? Absent means yes.</summary>
    public Func<int, bool>? OnCheck;

    public ADPlayHelper(ADCenter adcenter, int[] ruleids)
    {
        ArgumentNullException.ThrowIfNull(adcenter);
        ArgumentNullException.ThrowIfNull(ruleids);
        if (ruleids.Length == 0) throw new ArgumentException("An ad moment needs at least one rule id.", nameof(ruleids));
        m_adcenter = adcenter;
        m_ruleids = ruleids;
    }

    public bool InUse => useing;

    public void Load()
    {
        if (useing) return;
        useing = true;
        m_adcenter.OnLoadResult += OnCenterLoadResult;
        m_adcenter.OnResult += OnCenterResult;
        foreach (var id in m_ruleids) m_adcenter.Load(id);
    }

    public void Play() => m_adcenter.Play(m_ruleids[0]);

    public void Release()
    {
        if (!useing) return;
        useing = false;
        m_adcenter.OnLoadResult -= OnCenterLoadResult;
        m_adcenter.OnResult -= OnCenterResult;
    }

    public void Dispose() => Release();

    private void OnCenterLoadResult(int ruleid, string error)
    {
        if (!useing || ruleid != m_ruleids[0]) return;
        if (!string.IsNullOrEmpty(error)) Release();
        OnLoadResult(error);
    }

    private void OnLoadResult(string error) => OnLoad?.Invoke(error);

    private void OnCenterResult(int ruleid, string error)
    {
        if (!useing) return;
        for (int j = 0; j < m_ruleids.Length; j++)
        {
            if (m_ruleids[j] != ruleid) continue;
            if (j == 0 && !string.IsNullOrEmpty(error)) { OnPlayResult(error); return; }
            if (j > 0 && j == m_ruleids.Length - 1) { OnPlayResult(""); return; }
            bool played = false;
            for (int k = j + 1; k < m_ruleids.Length; k++)
            {
                if (!CheckToPlay(k)) continue;
                m_adcenter.Play(m_ruleids[k]);
                played = true;
                break;
            }
            if (played) return;
            OnPlayResult("");
        }
    }

    private bool CheckToPlay(int index) => OnCheck?.Invoke(index) ?? true;

    private void OnPlayResult(string error)
    {
        Release();
        OnPlay?.Invoke(error);
    }
}
