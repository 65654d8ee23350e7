namespace Demolition.Engine.Destruction;

/// <summary>
/// Diagnostics of the support counts (the search after every break) of a world's structures, for benchmarks and
/// checks. Set in <see cref="Scene.World.Services"/>, every count records its time and the pieces held then; with
/// <see cref="Check"/> each count is also run by the object form of the support model over the pieces themselves
/// and compared (pieces reached, standing and buckled, loads, parts that fall), and every difference is listed.
/// Main thread; the times read the wall clock and never feed back into the game.
/// </summary>
public sealed class SupportCountLog
{
    /// <summary>Compare every count with the object form (slow: for checks only).</summary>
    public bool Check { get; init; }

    /// <summary>Per count: milliseconds of the flood and the support model, and the pieces held when it ran.</summary>
    public List<(double Ms, int Held)> Counts { get; } = new();

    /// <summary>Counts compared with the object form.</summary>
    public int Checked { get; internal set; }

    /// <summary>What differed, one line per count that differed.</summary>
    public List<string> Mismatches { get; } = new();

    /// <summary>Starts afresh (say for the next level).</summary>
    public void Clear()
    {
        Counts.Clear();
        Mismatches.Clear();
        Checked = 0;
    }

    internal void Record(double ms, int held) => Counts.Add((ms, held));
}
