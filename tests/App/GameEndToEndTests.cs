/*
 * Runs the game in a child process against a temporary data folder, then judges the run by its
 * exit code and by what it left there: stored settings, the events file or a screenshot.
 */
using Demolition.Engine.Storage;
using Demolition.Sdk.AppEvents;

namespace Demolition.App.Tests;

/// <summary>The game binary with its packaged levels, run as a player would start it.</summary>
public class GameEndToEndTests
{
    [LevelsFact]
    public void The_built_in_player_wins_the_first_level_headless_and_the_progress_and_events_are_kept()
    {
        using var tmp = new TempDir();
        var (code, output, error) = ChildProcess.RunGame(TimeSpan.FromMinutes(5), "--headless", "--autoplay", "--levels", "1", "--data-dir", tmp.Path);
        Assert.True(code == 0, $"exit {code}: {error} {output}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");

        var store = SettingsStore.Open(tmp.Path);
        // The default of 0 makes a missing key fail; winning level 1 must have moved the stored
        // level on to 2.
        Assert.Equal(2, store.GetInt("currentLevel", 0));
        Assert.True(store.GetInt("gold", 0) > 0, "the finish panel pays gold");
        // The whole list is compared, so a repeated, missing or misplaced level event fails too.
        Assert.Equal(["GameStart:1", "GameFinish:1"], GameEvents.Read(tmp.File(AppEventsSdk.EventsFileName)));
    }

    [LevelsFact(display: true)]
    public void The_window_shows_the_first_level_under_the_hall_panel()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("hall.png");
        var (code, output, error) = ChildProcess.RunGame(TimeSpan.FromMinutes(2), "--frames", "120", "--screenshot", shot, "--data-dir", tmp.Path);
        Assert.True(code == 0, $"exit {code}: {error} {output}");
        GameWindowTests.AssertHallShown(new Png(shot));
    }
}
