namespace Demolition.App.Tests;

/// <summary>The game in a window with an audio device: a sound output that discards what it is given, set up for the child process.</summary>
public class GameSoundWindowTests
{
    [DisplayFact]
    public void A_level_won_in_the_window_plays_its_sounds_through_the_audio_device()
    {
        using var tmp = new TempDir();
        // A sound configuration of the user's own whose default output takes the sound and plays it nowhere.
        File.WriteAllText(tmp.File(".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var run = ChildProcess.Run(typeof(ChildProcess).Assembly.Location, TimeSpan.FromMinutes(3),
            [WindowScenes.Verb, "practice", "--autoplay", "--levels", "1", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["HOME"] = tmp.Path });
        var log = File.Exists(tmp.File("engine.log")) ? File.ReadAllText(tmp.File("engine.log")) : "";
        Assert.True(run.Code == 0, $"{run}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        Assert.Contains("Audio device open; the game plays sound.", log);
        var played = log.Split('\n').Single(l => l.Contains("Sounds played: "));
        foreach (var clip in new[] { "gun_loop", "break_", "rumble", "click", "chime", "music" })
            Assert.Contains("Audio/" + clip, played);
        Assert.DoesNotContain("no audio:", log);
    }
}
