/*
 * Looks up options by exact name in the raw argument array and condenses frame times into one
 * culture-independent line.
 */
using System.Globalization;

namespace Demolition.Bench;

/// <summary>Command-line options and frame-time summaries shared by the benchmarks.</summary>
internal static class BenchSupport
{
    public static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, a name in last place or a value that isn't an integer gives the fallback
        // without an error.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    public static string OptionText(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        // The next argument is taken as it stands, even when it is itself an option name.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>"mean=… p95=… p99=… max=…" of frame times in milliseconds.</summary>
    public static string Summary(List<double> times)
    {
        // Needs at least one time, since Average throws on an empty list.
        var sorted = times.OrderBy(t => t).ToArray();
        // Nearest rank, without interpolation: for 10 times, q=0.95 gives ceil(9.5) - 1 = 9, the
        // slowest frame.
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return FormattableString.Invariant($"mean={times.Average():F2} p95={P(0.95):F2} p99={P(0.99):F2} max={sorted[^1]:F2}");
    }
}
