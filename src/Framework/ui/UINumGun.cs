using Demolition.Engine.Scene;

namespace KestrelBasic.UI;

/// <summary>
/// Rolls a number widget from <see cref="startValue"/> to <see cref="endValue"/> over <see cref="time"/> seconds of
/// game time. The last frame always shows exactly <see cref="endValue"/>, however long the frames are; a time of 0
/// or less jumps there on the next frame.
/// </summary>
public sealed class UINumGun : Component
{
    public UINumBase? num;
    /// <summary>Duration of a roll, seconds.</summary>
    public float time = 1f;
    public int startValue;
    public int endValue;
    /// <summary>Game time at which the roll ends.</summary>
    public float endTime;
    public bool open;

    /// <summary>Sets the roll's ends (and its duration unless −1) and shows <paramref name="start"/> at once.</summary>
    public void SetData(int start, int end, float time = -1)
    {
        startValue = start;
        endValue = end;
        if (time != -1) this.time = time;
        if (num != null) num.Value = start;
    }

    public void GunDong()
    {
        open = true;
        endTime = World.Time.Time + time;
    }

    protected override void Update()
    {
        if (!open) return;
        float a = time > 0 ? 1f - (endTime - World.Time.Time) / time : 1f;
        if (!(a < 1f))
        {
            open = false;
            if (num != null) num.Value = endValue;
            return;
        }
        a = Math.Max(0f, a);
        // In double so that large values step evenly; the integer part, as the roll passes through it.
        if (num != null) num.Value = (long)(startValue + ((double)endValue - startValue) * a);
    }
}
