/*
 * Checks when the game loads and shows its interstitial, and that play continues when none
 * arrives. Game prepares a fixture with the ad configuration and a registered SDK, then each test
 * drives the state changes and inspects the SDK's log or the top ad page. Waits go through
 * StepUntil, which keeps the world running.
 */
using Demolition.Engine.Assets;
using Demolition.Sdk.Ads;
using KestrelGame.Base;
using KestrelGame.Game;

namespace Demolition.Game.Tests.Ads;

/// <summary>The state handler's ad calls, seen from the ads SDK stand-in: the hall loads placement 1, the finish shows it.</summary>
public sealed class GameAdsTests
{
    private static (GameFixture f, AdsSdk sdk) Game()
    {
        var f = new GameFixture(levels: 2);
        foreach (var name in new[] { "ADRuleCfg_Android.json", "ADMOBConfig_Android.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", name), Path.Combine(Resources.ContentRoot, name));
        // Zero latencies remove the simulated waiting, though the results are still awaited by
        // stepping the world.
        var sdk = new AdsSdk(f.World, AdsSdkSettings.Default with { LatencyMinMs = 0, LatencyMaxMs = 0, ShowLatencyMs = 0 });
        f.World.Services.Set(sdk);
        return (f, sdk);
    }

    /// <summary>
    /// The limit is 20 seconds of real time, not game time. The short sleep in each round lets work
    /// outside the world's steps get on.
    /// </summary>
    private static void StepUntil(GameFixture f, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            f.World.Step(GameFixture.FrameSeconds);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Entering_the_hall_loads_the_placement_and_finishing_a_level_shows_its_interstitial()
    {
        var (f, sdk) = Game();
        using (f)
        {
            // An empty log here proves that the later load comes from entering the hall, not from
            // setup.
            Assert.Empty(sdk.Log.Records);
            f.Manager.SwitchLevel();
            Assert.Equal("demolition-ads-app-0001", sdk.AppId);
            Assert.Contains(sdk.Log.Records, r => r is { Name: "Load", Format: "interstitial" });
            StepUntil(f, () => GameMain.Ins.ADCenter.GetADOByADId("demolition-interstitial-finish")!.CanPlay, "the interstitial");

            f.Manager.gameState.Value = GameState.Playing;
            // Starting to play must not show the ad; only the finish may.
            Assert.DoesNotContain(sdk.Log.Records, r => r.Name == "Show");
            GameFixture.Rate(1f);
            f.Step(3.1f);
            Assert.Equal(GameState.GameFinish, f.State);
            Assert.Contains(sdk.Log.Records, r => r is { Name: "Show", Format: "interstitial" });
            StepUntil(f, () => AdPage.Top(f.World) != null, "the ad page");
        }
    }

    [Fact]
    public void The_game_goes_on_when_no_ad_ever_loads()
    {
        var (f, _) = Game();
        using (f)
        {
            // Registered before StartPlaying, so the game meets an SDK that never answers a load.
            f.World.Services.Set(new AdsSdk(f.World, AdsSdkSettings.Default with { NoAnswerRate = 1 }));
            f.StartPlaying();
            GameFixture.Rate(1f);
            f.Step(3.1f);
            Assert.Equal(GameState.GameFinish, f.State);
            Assert.Null(AdPage.Top(f.World));
            f.Manager.SwitchLevel();
            Assert.Equal(GameState.Hall, f.State);
        }
    }
}
