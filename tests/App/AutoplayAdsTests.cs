using System.Text.Json;
using Demolition.App.Hosting;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Demolition.Sdk.Ads;

namespace Demolition.App.Tests;

/// <summary>The built-in player wins with the ads SDK stand-in filling, failing, failing to show or never answering.</summary>
public class AutoplayAdsTests
{
    public static TheoryData<string, double, double, double> Cases => new()
    {
        { "filled", 1, 0, 0 },
        { "no fill", 0, 0, 0 },
        { "show fails", 1, 1, 0 },
        { "never answers", 1, 0, 1 },
    };

    /// <summary>
    /// Holds the frame loop (20 s at most each time) while a load or show of the interstitial has not been answered:
    /// headless frames run far faster than a person plays, and the player must not outrun the SDK's threads. A shown
    /// ad that opens needs frames to put its page up, so shows are waited for only when they fail; once its page has
    /// gone, the loop waits for its closed event (a new load in the meantime would replace the ad before it came).
    /// </summary>
    private sealed class SdkAnswers(bool showsFail) : IFrameDriver
    {
        public bool OwnsPointer => false;
        public int? ExitCode => null;

        public void BeforeStep(World world, int frame)
        {
            if (!world.Services.TryGet<AdsSdk>(out var sdk)) return;
            bool Answered()
            {
                var own = sdk.Log.Records.Where(r => r.Format == AdFormatName.Interstitial).ToList();
                // The last opened ad is closed, still on screen, or gone before its closed event (then none comes).
                int opening = own.FindLastIndex(r => r.Name == "OnAdOpening");
                bool closed = opening < 0 || AdPage.Top(world) != null || own.Skip(opening).Any(r => r.Name is "OnAdClosed" or "Destroy");
                return closed && own.Count(r => r.Kind == "event") >= own.Count(r => r.Name == "Load" || (showsFail && r.Name == "Show"));
            }
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!Answered() && DateTime.UtcNow < deadline) Thread.Sleep(2);
        }

        public void AfterStep(World world, int frame) { }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_player_wins_whatever_the_ads_do(string name, double fill, double showFail, double noAnswer)
    {
        using var tmp = new TempDir();
        var options = new HostOptions { Headless = true, Autoplay = true, Levels = 2, DataDir = tmp.Path };
        var ads = AdsSdkSettings.Default with { FillRate = fill, ShowFailRate = showFail, NoAnswerRate = noAnswer, LatencyMinMs = 0, LatencyMaxMs = 0 };
        var output = new StringWriter();
        var err = new StringWriter();
        var host = new GameHost(options, world =>
        {
            PracticeLevel.RegisterForAllLevels();
            return GameSetup.Build(world, options);
        }, output, err)
        { AdsSettings = ads };
        if (noAnswer == 0) host.Drivers.Add(new SdkAnswers(showFail > 0));
        int code = host.Run();
        Assert.True(code == 0, $"{name}: exit {code}: {err} {output}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        Assert.Equal(3, SettingsStore.Open(tmp.Path).GetInt("currentLevel", 0));

        var lines = File.ReadAllLines(tmp.File(AdsSdkLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Field(JsonElement e, string f) => e.TryGetProperty(f, out var v) ? v.ToString() : "";
        Assert.Contains(lines, l => Field(l, "name") == "Initialize" && Field(l, "message") == "demolition-ads-app-0001");
        Assert.Contains(lines, l => Field(l, "name") == "Load" && Field(l, "adUnitId") == "demolition-interstitial-finish");
        var callThreads = lines.Where(l => Field(l, "kind") == "call").Select(l => Field(l, "thread")).ToHashSet();
        var names = lines.Where(l => Field(l, "format") == "interstitial").Select(l => Field(l, "name")).ToList();
        var record = string.Join("\n", File.ReadLines(tmp.File(AdsSdkLog.FileName)));
        Assert.All(lines.Where(l => Field(l, "kind") == "event"), l => Assert.False(callThreads.Contains(Field(l, "thread")), record));
        switch (name)
        {
            case "filled":
                int show = names.IndexOf("Show");
                Assert.True(show >= 0 && names.IndexOf("OnAdClosed", show) > show, record);
                break;
            case "no fill":
                Assert.Contains(lines, l => Field(l, "name") == "OnAdFailedToLoad" && Field(l, "message").Length > 0);
                Assert.DoesNotContain("Show", names);
                break;
            case "show fails":
                Assert.True(names.Contains("OnAdFailedToShow"), record);
                break;
            default:
                Assert.DoesNotContain("OnAdLoaded", names);
                break;
        }
    }
}
