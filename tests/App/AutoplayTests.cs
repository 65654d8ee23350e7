/*
 * Runs the whole game headless with the built-in player and checks what it leaves in the data
 * directory. AutoplayPractice swaps in a scene setup with practice levels, runs the program and
 * returns its output; other tests reuse it, and Tail adds the end of the engine log to failure
 * messages.
 */
using Demolition.App.Hosting;
using Demolition.Engine.Storage;
using Demolition.Sdk.AppEvents;

namespace Demolition.App.Tests;

public class AutoplayTests
{
    [Fact]
    public void The_player_wins_practice_levels_through_the_stick_and_stops_after_the_levels_asked_for()
    {
        using var tmp = new TempDir();
        var output = AutoplayPractice(tmp, levels: 2);
        Assert.Contains("won 2 levels", output);

        var store = SettingsStore.Open(tmp.Path);
        // The stored level is the next one to play: after winning 1 and 2 it is 3.
        Assert.Equal(3, store.GetInt("currentLevel", 0));
        Assert.True(store.GetInt("gold", 0) > 0);
        Assert.Equal(["GameStart:1", "GameFinish:1", "GameStart:2", "GameFinish:2"], GameEvents.Read(tmp.File(AppEventsSdk.EventsFileName)));
    }

    /// <summary>Runs the headless autoplay over the practice levels until <paramref name="levels"/> are won; its output.</summary>
    internal static string AutoplayPractice(TempDir tmp, int levels)
    {
        // SceneSetup is static, so it is restored in the finally block; otherwise later tests
        // would inherit the practice levels.
        var previous = Program.SceneSetup;
        Program.SceneSetup = (world, options) =>
        {
            PracticeLevel.RegisterForAllLevels();
            return GameSetup.Build(world, options);
        };
        try
        {
            var err = new StringWriter();
            var output = new StringWriter();
            int code = Program.Run(["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", tmp.Path], output, err);
            Assert.True(code == 0, $"exit {code}: {err} {output}\n{Tail(tmp.File("engine.log"))}");
            return output.ToString();
        }
        finally
        {
            Program.SceneSetup = previous;
        }
    }

    /// <summary>
    /// Returns the last 30 lines, or a placeholder if the run ended before a log existed.
    /// </summary>
    internal static string Tail(string path) =>
        File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(30)) : "(no log)";
}
