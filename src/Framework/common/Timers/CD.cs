using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>One cooldown on the current world's real-time clock (time since start, not affected by the time scale).</summary>
public sealed class CD
{
    public Action? OnCDOver;
    public float time;
    public float startTime;
    /// <summary>Kept as given to <see cref="SetDate"/>; nothing reads it.</summary>
    public float cur;
    public bool isOver;

    private static float Now => World.Current.Time.RealtimeSinceStartup;

    /// <summary>Seconds left; negative once past.</summary>
    public float LeftTime => time - (Now - startTime);

    /// <summary>Fraction left: 1 at the start, 0 at the end, below 0 afterwards; 0 for a length of 0.</summary>
    public float Percent => time == 0 ? 0 : LeftTime / time;

    public void SetDate(float time, float cur)
    {
        this.time = time;
        this.cur = cur;
        startTime = Now;
        isOver = false;
    }

    public void Update()
    {
        if (isOver || time > Now - startTime) return;
        isOver = true;
        OnCDOver?.Invoke();
    }
}
