using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// Named cooldowns on the real-time clock, on a component singleton of the current world. Each frame every cooldown
/// is checked; one that ran out raises <see cref="OnCDOver"/> with its key and is removed at the end of that step.
/// </summary>
public sealed class CDMgr : ComponentSingletion<CDMgr>
{
    /// <summary>Raised with the key when a cooldown runs out or is ended with a time of 0.</summary>
    [RunTimeState] public Action<string>? OnCDOver;
    private readonly Dictionary<string, CD> cdDic = new();
    private readonly Queue<string> removeCD = new();
    // Reused between steps so the walk survives handlers that add keys.
    private readonly List<CD> _walk = new();

    public static void SetCD(string key, float time, float cur) => Instance._SetCD(key, time, cur);

    public static bool HaveCD(string key) => Instance.cdDic.TryGetValue(key, out var cd) && cd.LeftTime > 0;

    public static float LeftTime(string key) => Instance._LeftTime(key);

    public static float Percent(string key) => Instance._Percent(key);

    public void _SetCD(string key, float time, float cur)
    {
        if (time != 0)
        {
            if (!cdDic.TryGetValue(key, out var cd))
            {
                cd = new CD();
                cd.OnCDOver = () =>
                {
                    removeCD.Enqueue(key);
                    OnCDOver?.Invoke(key);
                };
                cdDic[key] = cd;
            }
            cd.SetDate(time, cur);
        }
        else if (cdDic.Remove(key))
        {
            OnCDOver?.Invoke(key);
        }
    }

    public float _LeftTime(string key) => cdDic.TryGetValue(key, out var cd) ? cd.LeftTime : 0;

    public float _Percent(string key) => cdDic.TryGetValue(key, out var cd) ? cd.Percent : 0;

    protected override void Update()
    {
        _walk.Clear();
        _walk.AddRange(cdDic.Values);
        foreach (var cd in _walk) cd.Update();
        while (removeCD.Count > 0) cdDic.Remove(removeCD.Dequeue());
    }
}
