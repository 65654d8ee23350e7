/*
 * Plays the leaderboard flow through the real panels, once with a server running and once with
 * nothing answering. Each test builds a PanelFixture and then calls UseService, which swaps the
 * clients held by the shared GameMain, so this must come before any win or any opening of the
 * ranks. Replies arrive outside the frame loop, and StepUntil bridges the two by stepping frames
 * against a wall-clock deadline.
 */
using System.Net;
using System.Net.Sockets;
using Demolition.Game.Tests.UI;
using Demolition.Server.Tests.Support;
using KestrelBasic.Common;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Net;
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.Net;

/// <summary>The leaderboard as a player meets it: a won level's gold goes to the service, RANKS shows the ranking.</summary>
public class LeaderboardFlowTests
{
    /// <summary>Points the game's message manager and leaderboard client at <paramref name="statisticsUrl"/>.</summary>
    private static void UseService(string statisticsUrl)
    {
        // The old clients are disposed before they are replaced, and NetMgr is assigned before
        // RankConnect because the new RankConnect is built on it.
        var main = GameMain.Ins;
        main.RankConnect.Dispose();
        main.NetMgr.Dispose();
        main.NetMgr = new NetMgr(statisticsUrl);
        main.RankConnect = new RankConnect(main.NetMgr, 1, "1");
    }

    /// <summary>Steps frames until <paramref name="done"/>; network replies arrive on their own time, so this waits on them.</summary>
    private static void StepUntil(PanelFixture f, Func<bool> done, string what)
    {
        // The limit is real time, not game time: each pass advances one frame and sleeps 5 ms, so
        // a reply has up to 30 seconds however few frames that makes.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Gave up waiting for " + what);
            f.Step(PanelFixture.FrameSeconds);
            Thread.Sleep(5);
        }
    }

    private static UILeaderboardPanel OpenRanks(PanelFixture f)
    {
        f.Tap(f.Hall!.ranksBtn!);
        var panel = f.Panel<UILeaderboardPanel>(Const.UILeaderboardPanel_Path);
        Assert.NotNull(panel);
        return panel!;
    }

    [Fact]
    public async Task A_won_level_submits_the_gold_total_and_RANKS_lists_it_with_the_players_own_line()
    {
        await using var server = await ServerHost.StartAsync();
        using var f = new PanelFixture();
        UseService(server.StatisticsUrl);
        PrefsManager.gold.value = 100;
        f.StartPlaying();
        f.Win(10);
        // A 10 second win earns three stars, worth 50 gold on level 1, so 100 becomes 150.
        Assert.Equal(150, PrefsManager.gold.value);

        using var http = new HttpClient();
        // The server itself is polled, because the submission runs in the background and a ranking
        // requested too early would not contain the 150 yet.
        StepUntil(f, () => http.GetStringAsync(server.BaseUrl + "/api/leaderboard/1").Result.Contains("\"value\":150"), "the submitted gold");
        f.Tap(f.Finish!.nextLevelBtn!);
        Assert.Equal(GameState.Hall, f.State);

        var panel = OpenRanks(f);
        // Read before any further frame, while the request is still unanswered.
        Assert.Equal(UILeaderboardPanel.AskingText, panel.statusText!.text);
        StepUntil(f, () => panel.Answered, "the ranking");
        Assert.Equal(("1", "1", "150"), (panel.rankTexts[0].text, panel.nickTexts[0].text, panel.valueTexts[0].text));
        Assert.Equal("", panel.nickTexts[1].text);
        // The rows drawn are the panel's own, not the template's.
        Assert.All(panel.nickTexts, t => Assert.Same(panel.Node.World, t.Node.World));
        Assert.Equal("YOU  #1  1  150", panel.ownText!.text);
        Assert.Equal("", panel.statusText.text);

        // The longest nickname the service takes is cut to fit its row.
        UILeaderboardPanel.Fit(panel.nickTexts[1], new string('W', 32));
        Assert.EndsWith("...", panel.nickTexts[1].text);
        Assert.True(panel.nickTexts[1].preferredWidth <= panel.nickTexts[1].rectTransform.rect.width);

        f.Tap(panel.closeBtn!);
        f.Step(0.1f);
        Assert.Null(f.Panel<UILeaderboardPanel>(Const.UILeaderboardPanel_Path));
        // A callback left behind would let a late reply reach a panel that is already closed.
        Assert.Null(GameMain.Ins.RankConnect.afterGetResult);
    }

    [Fact]
    public void Without_a_service_the_leaderboard_says_so_and_play_goes_on()
    {
        using var f = new PanelFixture();
        // No listener is on this port, so the request fails and the panel has to leave its waiting
        // state through the error path.
        UseService($"http://127.0.0.1:{FreePort()}/GameStatic.asmx/GameStaticData");
        var panel = OpenRanks(f);
        StepUntil(f, () => panel.Answered, "the failure");
        Assert.Equal(UILeaderboardPanel.NoAnswerText, panel.statusText!.text);
        Assert.All(panel.nickTexts, t => Assert.Equal("", t.text));

        f.Tap(panel.closeBtn!);
        f.StartPlaying();
        f.Win(10);
        Assert.NotNull(f.Finish);
        Assert.Equal(GameState.GameFinish, f.State);
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener closes on return, which leaves
        // the number without a listener.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
