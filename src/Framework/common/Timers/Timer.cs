using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// A countdown on the current world's scaled game clock that reports the whole seconds left and its end. Every
/// timer constructed in a world is in that world's <see cref="list"/> until disposed; an owner drives them all with
/// <see cref="Update"/>. As the framework always did, only handlers bound to an object (instance methods and
/// closures) are called; static methods subscribed to the events are skipped.
/// </summary>
public sealed class Timer : IDisposable
{
    private sealed class TimerList
    {
        public readonly List<Timer> list = new();
    }

    /// <summary>Every timer of the current world that was constructed and not disposed.</summary>
    public static List<Timer> list => World.Current.Services.GetOrAdd(static () => new TimerList()).list;

    public event Action? OnOver;
    public event Action<int>? OnSecond;
    public string? m_key;
    private float targetTime;
    private bool isOver = true;
    private int curSecond = -1;

    public Timer(string? key = null)
    {
        m_key = key;
        list.Add(this);
    }

    public bool IsOver => isOver;

    private static float Now => World.Current.Time.Time;

    public void SetTime(float t)
    {
        targetTime = Now + t;
        isOver = false;
    }

    public void OnUpdate()
    {
        if (isOver) return;
        float now = Now;
        TimeChange(targetTime - now);
        if (now < targetTime) return;
        isOver = true;
        if (OnOver == null) return;
        foreach (var d in OnOver.GetInvocationList())
            if (d.Target != null) ((Action)d)();
    }

    public void TimeChange(float t)
    {
        int s = t < 0 ? 0 : (int)MathF.Ceiling(t);
        if (s == curSecond) return;
        curSecond = s;
        if (OnSecond == null) return;
        foreach (var d in OnSecond.GetInvocationList())
            if (d.Target != null) ((Action<int>)d)(s);
    }

    public void Dispose() => list.Remove(this);

    /// <summary>Steps every timer of the current world, re-reading the list's length at each step.</summary>
    public static void Update()
    {
        var l = list;
        for (int i = 0; i < l.Count; i++) l[i].OnUpdate();
    }

    public static void ClearAll() => list.Clear();
}
