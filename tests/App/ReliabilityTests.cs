/*
 * Runs the game headless on damaged, blocked or shared data folders and checks the exit code, the
 * error text and what is left on disk. The in-process tests run a GameHost directly: drivers added
 * before Run record state after each step, and the assertions read it once Run has returned. Where
 * the host must refuse to start, the build callback only notes that it was called. The signal test
 * starts real processes instead, since a signal sent to its own process would hit the test runner.
 * Each test works in its own TempDir.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Demolition.App.Hosting;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace Demolition.App.Tests;

/// <summary>Damaged, unreadable, unwritable or shared data folders, and signals: the player's progress survives each.</summary>
public class ReliabilityTests
{
    private static HostOptions Headless(string dir, int frames) => new() { Headless = true, Frames = frames, DataDir = dir };

    /// <summary>Records what the game plays once it has chosen a level.</summary>
    private sealed class ProgressProbe : IFrameDriver
    {
        /// <summary>
        /// Overwritten after each step, so once Run returns they hold the values of the last step.
        /// </summary>
        public int Level, Gold;
        public string? Template;
        public bool OwnsPointer => false;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame) { }
        public void AfterStep(World world, int frame)
        {
            Level = PrefsManager.currentLevel.value;
            Gold = PrefsManager.gold.value;
            // Stays null until a GameManager exists, so a run that never got that far fails the
            // template assertion.
            if (GameManager.HasInstance) Template = GameManager.instance.levelInfo?.template;
        }
    }

    private static GameHost Game(HostOptions options, StringWriter? err = null) =>
        new(options, w => GameSetup.Build(w, options), error: err);

    /// <summary>
    /// The cases cover a number stored as a string, a byte order mark with a comment and an
    /// exponent (4.9e2 is 490), and levels -1 and 0, which both play as level 1. A gold value of
    /// the wrong type falls back to 0 without spoiling its neighbours.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"currentLevel":3,"gold":"490"}}""", 3, 490)]
    [InlineData("\uFEFF// progress\n{\"int\":{\"currentLevel\":3,\"gold\":4.9e2}}", 3, 490)]
    [InlineData("""{"int":{"currentLevel":-1,"gold":490}}""", 1, 490)]
    [InlineData("""{"int":{"currentLevel":0,"gold":true}}""", 1, 0)]
    public void Stored_progress_is_played_from_what_can_be_read(string settings, int level, int gold)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File(SettingsStore.FileName), settings);
        var probe = new ProgressProbe();
        var host = Game(Headless(tmp.Path, 30));
        host.Drivers.Add(probe);
        Assert.Equal(ExitCodes.Ok, host.Run());
        Assert.Equal((level, gold), (probe.Level, probe.Gold));
        // Two digits with a leading zero: level 3 gives "Levels/Level03".
        Assert.Equal($"Levels/Level{level:00}", probe.Template);
        var written = JsonNode.Parse(File.ReadAllText(tmp.File(SettingsStore.FileName)))!;
        // The casts need JSON numbers, so this also proves that gold read from the string "490"
        // was written back as a number.
        Assert.Equal(level, (int)written["int"]!["currentLevel"]!);
        Assert.Equal(gold, (int)written["int"]!["gold"]!);
    }

    [Fact]
    public void Settings_that_cannot_be_written_are_logged_once_shown_to_the_player_and_end_the_run_non_zero()
    {
        using var tmp = new TempDir();
        // A directory sitting at the settings path makes writing the file fail even for root, whom
        // permission bits would not stop.
        Directory.CreateDirectory(tmp.File(SettingsStore.FileName));
        var err = new StringWriter();
        var host = Game(Headless(tmp.Path, 600), err);
        bool shownWhilePlaying = false;
        // The |= keeps a single sighting, so the notice may be gone again by the last frame. The
        // lambda runs only inside Run, when host is already assigned.
        host.Drivers.Add(new ProbeDriver(_ => shownWhilePlaying |= host.SaveNotice.Showing));

        int code = host.Run();

        Assert.Equal(ExitCodes.DataFolderUnusable, code);
        Assert.True(shownWhilePlaying);
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"demolition: progress could not be saved to {tmp.File(SettingsStore.FileName)}", line);
        // The upper bound, 102,400 bytes, catches a log that grows with repeated failures over the
        // 600 frames.
        Assert.InRange(new FileInfo(tmp.File("engine.log")).Length, 1, 100 * 1024);
        Assert.Single(File.ReadAllLines(tmp.File("engine.log")), l => l.Contains("Cannot write the settings file"));
    }

    private sealed class ProbeDriver(Action<World> after) : IFrameDriver
    {
        public bool OwnsPointer => false;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame) { }
        public void AfterStep(World world, int frame) => after(world);
    }

    [Fact]
    public void A_settings_file_that_exists_but_cannot_be_read_stops_with_the_data_folder_code_and_is_left_alone()
    {
        using var tmp = new TempDir();
        var path = tmp.File(SettingsStore.FileName);
        // A socket cannot be opened as a file, whoever runs the test (a permission bit does not stop root).
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's entry at the settings path, so the file exists but cannot
        // be opened for reading.
        socket.Bind(new UnixDomainSocketEndPoint(path));
        var err = new StringWriter();
        bool built = false;
        int code = new GameHost(Headless(tmp.Path, 5), _ => { built = true; return null; }, error: err).Run();

        Assert.Equal(ExitCodes.DataFolderUnusable, code);
        Assert.False(built);
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"demolition: the settings file {path} exists but cannot be read", line);
        Assert.True(File.Exists(path));
        // A file that cannot be read is not treated as a damaged one: no copy under a damaged name
        // may appear.
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_second_host_on_a_held_data_folder_exits_with_the_data_folder_code_and_one_line()
    {
        using var tmp = new TempDir();
        // Held until the test ends, so the host below meets a taken lock although both are in the
        // same process.
        using var held = DataFolderLock.TryAcquire(tmp.Path, out _);
        var err = new StringWriter();
        bool built = false;
        int code = new GameHost(Headless(tmp.Path, 5), _ => { built = true; return null; }, error: err).Run();
        Assert.Equal(ExitCodes.DataFolderUnusable, code);
        Assert.False(built);
        // Comparing the whole trimmed output, not just its start, also rules out any second line.
        Assert.Equal($"demolition: the data folder {tmp.Path} is in use by another copy of the game", err.ToString().Trim());
    }

    /// <summary>
    /// Two real processes: the second copy on the folder exits at once while the first plays on, and the signal ends
    /// the first as a window close would (exit 0, settings and log written).
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_second_copy_exits_while_the_first_plays_on_and_a_signal_ends_the_first_cleanly(string signal)
    {
        using var tmp = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ChildProcess.AppDll(), "--headless", "--data-dir", tmp.Path }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both pipes are read from the start, because a child that fills an unread pipe would
        // block and never finish.
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        try
        {
            // Playing: its level has been chosen and written.
            var deadline = Stopwatch.StartNew();
            // The file may exist before the level is in it, so the loop waits for the key as well.
            while (!File.Exists(tmp.File(SettingsStore.FileName)) || !File.ReadAllText(tmp.File(SettingsStore.FileName)).Contains("currentLevel"))
            {
                if (first.HasExited) Assert.Fail($"the first copy stopped with {first.ExitCode}: {await firstErr}");
                Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(3), "the first copy did not start");
                await Task.Delay(100);
            }

            // The frame limit ends the second copy by itself should it wrongly get the folder, so
            // the test fails on the exit code and not on a timeout.
            var second = ChildProcess.RunGame(TimeSpan.FromMinutes(3), "--headless", "--frames", "5", "--data-dir", tmp.Path);
            Assert.Equal(ExitCodes.DataFolderUnusable, second.Code);
            Assert.Equal($"demolition: the data folder {tmp.Path} is in use by another copy of the game", second.Error.Trim());
            // The refused copy must not have disturbed the one holding the folder.
            Assert.False(first.HasExited);

            using (var kill = Process.Start("kill", ["-" + signal, first.Id.ToString()])) kill.WaitForExit();
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(2)), "the signal did not end the run");
            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
            // Ended as by a window close: no failure line, no crash report.
            var errors = await firstErr;
            Assert.DoesNotContain("demolition:", errors);
            Assert.DoesNotContain("Unhandled", errors);
            Assert.Contains("currentLevel", File.ReadAllText(tmp.File(SettingsStore.FileName)));
        }
        finally
        {
            // A failed assertion would otherwise leave the game running without a frame limit,
            // still using the folder that TempDir is about to clean up.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        await firstOut;
    }
}
