using System.Globalization;

namespace Demolition.Sdk.Ads;

/// <summary>
/// How the ads SDK stand-in behaves; the host fills it from the <c>Ads:*</c> settings. Rates are shares between 0
/// and 1 drawn per call; latencies are wall-clock milliseconds (a load answers after a random time between
/// <see cref="LatencyMinMs"/> and <see cref="LatencyMaxMs"/>); countdowns are seconds of unscaled game time.
/// </summary>
public sealed record AdsSdkSettings
{
    /// <summary>Share of loads that deliver an ad; the others fail with a "no fill" message.</summary>
    public double FillRate { get; init; } = 1;
    /// <summary>Share of loads that never answer at all (no loaded and no failed event).</summary>
    public double NoAnswerRate { get; init; }
    /// <summary>Share of shows that fail (the failed-to-show event instead of the page).</summary>
    public double ShowFailRate { get; init; }
    public int LatencyMinMs { get; init; } = 300;
    public int LatencyMaxMs { get; init; } = 1500;
    /// <summary>Wall-clock milliseconds between a show and its opening event (or its failure).</summary>
    public int ShowLatencyMs { get; init; } = 50;
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialSeconds { get; init; } = 3;
    /// <summary>Seconds before a rewarded ad's close button appears; its reward is earned at that moment.</summary>
    public float RewardedSeconds { get; init; } = 5;
    /// <summary>Seed of the fill, latency and failure draws; none draws a new sequence each run.</summary>
    public int? Seed { get; init; }

    public static readonly AdsSdkSettings Default = new();

    /// <summary>
    /// Reads the <c>Ads:*</c> settings through <paramref name="get"/> (key → value or none). <c>Ads:LatencyMs</c> is
    /// one number of milliseconds or a range "min-max". A value that does not parse or is out of range is reported
    /// through <paramref name="problem"/> and the default is kept.
    /// </summary>
    public static AdsSdkSettings Read(Func<string, string?> get, Action<string> problem)
    {
        var s = Default;
        s = s with { FillRate = Share(get, "Ads:FillRate", s.FillRate, problem) };
        s = s with { NoAnswerRate = Share(get, "Ads:NoAnswerRate", s.NoAnswerRate, problem) };
        s = s with { ShowFailRate = Share(get, "Ads:ShowFailRate", s.ShowFailRate, problem) };
        if (get("Ads:LatencyMs") is { Length: > 0 } latency)
        {
            if (TryRange(latency, out int min, out int max)) s = s with { LatencyMinMs = min, LatencyMaxMs = max };
            else problem($"setting Ads:LatencyMs = \"{latency}\" is not a number of milliseconds or a range min-max; the default is used");
        }
        s = s with { ShowLatencyMs = (int)Number(get, "Ads:ShowLatencyMs", s.ShowLatencyMs, 0, 60_000, problem) };
        s = s with { InterstitialSeconds = (float)Number(get, "Ads:InterstitialSeconds", s.InterstitialSeconds, 0, 600, problem) };
        s = s with { RewardedSeconds = (float)Number(get, "Ads:RewardedSeconds", s.RewardedSeconds, 0, 600, problem) };
        if (get("Ads:Seed") is { Length: > 0 } seed)
        {
            if (int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) s = s with { Seed = v };
            else problem($"setting Ads:Seed = \"{seed}\" is not a whole number; the draws are not seeded");
        }
        return s;
    }

    private static double Share(Func<string, string?> get, string key, double fallback, Action<string> problem) =>
        Number(get, key, fallback, 0, 1, problem);

    private static double Number(Func<string, string?> get, string key, double fallback, double min, double max, Action<string> problem)
    {
        var text = get(key);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
        problem($"setting {key} = \"{text}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; the default is used");
        return fallback;
    }

    private static bool TryRange(string text, out int min, out int max)
    {
        min = max = 0;
        var parts = text.Split('-', 2, StringSplitOptions.TrimEntries);
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out min)) return false;
        if (parts.Length == 1) max = min;
        else if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out max)) return false;
        return min <= max && max <= 600_000;
    }
}
