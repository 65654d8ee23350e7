namespace KestrelGame.Prefs;

/// <summary>Arithmetic for stored counters (level, gold): they stop at the ends of the int range instead of wrapping.</summary>
public static class Counter
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
