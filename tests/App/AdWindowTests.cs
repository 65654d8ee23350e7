using Demolition.App.Autoplay;
using Demolition.App.Hosting;
using Demolition.Autoplay;
using Demolition.Engine.Scene;
using Demolition.Sdk.Ads;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.UI;

namespace Demolition.App.Tests;

/// <summary>The ad page and the finish panel's x2 offer as the window shows them.</summary>
public class AdWindowTests
{
    /// <summary>
    /// The built-in player plays a practice level; the run stops with a screenshot either while the interstitial of
    /// the finish is up ("page") or, once the player closed it, while the finish panel offers x2 ("offer").
    /// </summary>
    internal static int FinishScene(string[] args)
    {
        var stopAt = args[0];
        Environment.SetEnvironmentVariable("DEMOLITION_Ads__LatencyMs", "0");
        Environment.SetEnvironmentVariable("DEMOLITION_Ads__InterstitialSeconds", stopAt == "page" ? "600" : "0");
        Program.SceneSetup = (world, options) =>
        {
            PracticeLevel.RegisterForAllLevels();
            var player = (AutoplayDriver)GameSetup.Build(world, options)!;
            return new StopAtFinish(player, stopAt);
        };
        return Program.Run(args[1..], Console.Out, Console.Error);
    }

    /// <summary>Lets the player play until the finish shows what the run is after, then holds still a few frames and ends it.</summary>
    private sealed class StopAtFinish(AutoplayDriver player, string stopAt) : IFrameDriver
    {
        private int _holding = -1;

        public bool OwnsPointer => true;
        public int? ExitCode => _holding >= 10 ? ExitCodes.Ok : player.ExitCode;

        public void BeforeStep(World world, int frame)
        {
            if (_holding < 0 && Reached(world)) _holding = 0;
            if (_holding >= 0) _holding++;
            else player.BeforeStep(world, frame);
        }

        public void AfterStep(World world, int frame)
        {
            if (_holding < 0) player.AfterStep(world, frame);
        }

        private bool Reached(World world)
        {
            if (!GameManager.HasInstance || GameManager.instance.gameState.Value != GameState.GameFinish) return false;
            var page = AdPage.Top(world);
            if (stopAt == "page") return page != null;
            // The page goes up a frame after the show; the offer is looked at once the player has closed it.
            bool closed = world.Services.TryGet<AdsSdk>(out var sdk) && sdk.Log.Records.Any(r => r.Name == "OnAdClosed");
            var doubler = world.FindObjectOfType<GoldDoubler>();
            return closed && page == null && doubler?.Node.FindDeep("DoubleBtn")?.ActiveInHierarchy == true;
        }
    }

    [DisplayFact]
    public void The_interstitial_covers_the_finish_panel_and_the_x2_offer_shows_once_it_is_closed()
    {
        using var tmp = new TempDir();
        var page = tmp.File("page.png");
        var run = ChildProcess.RunScene("ad-finish", TimeSpan.FromMinutes(3), "page", "--autoplay", "--screenshot", page, "--data-dir", tmp.Path);
        Assert.True(run.Code == 0, $"{run}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        var png = new Png(page);
        // The page's backdrop is near black over the whole screen, and its picture fills the middle.
        Assert.True(png.Count(0, 0, 1280, 100, c => c.R < 40 && c.G < 40 && c.B < 50) > 1280 * 60, "the page's dark backdrop covers the top");
        Assert.True(png.DistinctColours() > 20, "the ad's picture shows");

        var offer = tmp.File("offer.png");
        run = ChildProcess.RunScene("ad-finish", TimeSpan.FromMinutes(3), "offer", "--autoplay", "--screenshot", offer, "--data-dir", tmp.Path);
        Assert.True(run.Code == 0, $"{run}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        png = new Png(offer);
        // The x2 button: 170 x 100 canvas units of the gold colour, 330 right of the screen centre and between the
        // gold amount's row and the buttons below; 1280 x 720 shows the 1920 x 1080 canvas at 2/3.
        const float scale = 720f / 1080f;
        int x = 640 + (int)(330 * scale), y = 360 + (int)(180 * scale);
        int gold = png.Count(x - 40, y - 50, x + 40, y + 50, c => c.R > 190 && c.G > 150 && c.B < 110);
        Assert.True(gold > 1000, $"the gold x2 button should show at ({x},{y}), {gold} gold pixels");
    }
}
