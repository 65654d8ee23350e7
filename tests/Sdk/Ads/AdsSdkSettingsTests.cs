/*
 * Checks how ad settings are read from key and value pairs: good values are taken, bad ones leave
 * the defaults and are reported.
 */
using Demolition.Sdk.Ads;

namespace Demolition.Sdk.Tests.Ads;

public sealed class AdsSdkSettingsTests
{
    /// <summary>
    /// Stands a dictionary in for the configuration source: a key that was not given reads as null,
    /// and problems are collected in the returned list.
    /// </summary>
    private static (AdsSdkSettings s, List<string> problems) Read(params (string key, string value)[] values)
    {
        var problems = new List<string>();
        var map = values.ToDictionary(v => v.key, v => v.value);
        return (AdsSdkSettings.Read(k => map.GetValueOrDefault(k), problems.Add), problems);
    }

    [Fact]
    public void Nothing_set_gives_the_defaults()
    {
        var (s, problems) = Read();
        Assert.Equal(AdsSdkSettings.Default, s);
        // The defaults are also spelled out as numbers, so a change to Default itself fails here.
        Assert.Equal((1.0, 300, 1500, 3f, 5f), (s.FillRate, s.LatencyMinMs, s.LatencyMaxMs, s.InterstitialSeconds, s.RewardedSeconds));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("Ads:FillRate", "0", true)]
    [InlineData("Ads:FillRate", "0.25", true)]
    [InlineData("Ads:FillRate", "1.5", false)]
    [InlineData("Ads:FillRate", "lots", false)]
    [InlineData("Ads:ShowFailRate", "1", true)]
    [InlineData("Ads:NoAnswerRate", "-0.1", false)]
    [InlineData("Ads:LatencyMs", "0", true)]
    [InlineData("Ads:LatencyMs", "100-200", true)]
    [InlineData("Ads:LatencyMs", "200-100", false)]
    [InlineData("Ads:LatencyMs", "-5", false)]
    [InlineData("Ads:RewardedSeconds", "2.5", true)]
    [InlineData("Ads:Seed", "x", false)]
    public void Each_setting_is_taken_when_in_range_and_reported_otherwise(string key, string value, bool taken)
    {
        var (s, problems) = Read((key, value));
        // Taken is judged by the settings differing from the defaults, so each accepted value in
        // the cases must not equal its default: a fill rate of 0 works because the default is 1.
        Assert.Equal(taken, s != AdsSdkSettings.Default);
        Assert.Equal(taken ? 0 : 1, problems.Count);
        // The report must name the key, so that a reader can find the setting.
        if (!taken) Assert.Contains(key, problems[0]);
    }

    [Fact]
    public void A_latency_range_and_a_rate_read_as_given()
    {
        // Two keys are read together to show that one does not disturb the other.
        var (s, _) = Read(("Ads:LatencyMs", "100-200"), ("Ads:FillRate", "0.25"));
        Assert.Equal((100, 200, 0.25), (s.LatencyMinMs, s.LatencyMaxMs, s.FillRate));
    }
}
