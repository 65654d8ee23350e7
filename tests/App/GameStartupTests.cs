/*
 * Covers what happens before and at the start of play: reading the autoplay options, refusing
 * damaged content, and steering the autoplay stick. The content tests build a content folder in a
 * temporary directory, spoil one file and hand it to BadContentLine, which runs the game in this
 * process and returns its single error line. The option and stick tests call their code directly
 * with a table of cases.
 */
using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Autoplay;
using Demolition.Engine.Assets;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

public class GameStartupTests
{
    [Theory]
    [InlineData(new[] { "--autoplay", "--levels", "3" }, true, 3, "")]
    [InlineData(new[] { "--autoplay" }, true, 0, "")]
    [InlineData(new[] { "--levels", "2" }, false, 0, "--levels only applies with --autoplay")]
    [InlineData(new[] { "--autoplay", "--levels", "0" }, true, 0, "--levels must be at least 1")]
    [InlineData(new[] { "--autoplay", "--demo" }, true, 0, "--autoplay plays the game")]
    public void Autoplay_options_are_read_and_checked(string[] args, bool autoplay, int levels, string problem)
    {
        var cli = new HostCommandLine();
        bool ok = cli.TryParse(args, out var o, out var error);
        // An empty problem marks a case that must parse; for the others only the error text is
        // checked, not the autoplay and levels values.
        if (problem == "")
        {
            Assert.True(ok, error);
            Assert.Equal((autoplay, levels), (o.Autoplay, o.Levels));
        }
        else
        {
            Assert.False(ok);
            Assert.Contains(problem, error);
        }
    }

    [Fact]
    public void Damaged_content_stops_start_up_with_one_line_naming_the_file_and_the_run_still_quits_once()
    {
        using var tmp = new TempDir();
        var content = Path.Combine(tmp.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        // This file is copied intact, so the LevelData.json cut off in the middle is the one the
        // error has to name.
        File.Copy(Path.Combine(ContentCatalog.DefaultContentRoot, "Data", "GameData.json"), Path.Combine(content, "Data", "GameData.json"));
        File.WriteAllText(Path.Combine(content, "Data", "LevelData.json"), "{ \"levelList\": [ { \"template\": ");
        var (line, host) = BadContentLine(tmp, content);
        Assert.Contains(Path.Combine(content, "Data", "LevelData.json"), line);
        Assert.True(host.AppEvents.HasQuit);
    }

    [Fact]
    public void An_absurd_level_blueprint_stops_start_up_with_one_line_naming_the_level_file_and_the_reason()
    {
        using var tmp = new TempDir();
        var content = Path.Combine(tmp.Path, "content");
        CopyFolder(ContentCatalog.DefaultContentRoot, content);
        // The JSON here is well formed; only the length of 1e9 is out of range, so the refusal
        // must come from the size check and not from the parser.
        File.WriteAllText(Path.Combine(content, "Levels", "Level02.json"), """{ "elements": [ { "type": "wall", "length": 1e9, "height": 5 } ] }""");
        var (line, _) = BadContentLine(tmp, content);
        Assert.Contains(Path.Combine("Levels", "Level02.json") + ": element 0 (wall): length 1E+09 m is above the largest size", line);
    }

    /// <summary>Runs the game on <paramref name="content"/>; it must stop with the bad-content code and one line, returned with the run's host.</summary>
    private static (string line, HostContext host) BadContentLine(TempDir tmp, string content)
    {
        var setup = Program.SceneSetup;
        HostContext? host = null;
        // Wraps the scene setup so that the content root is switched just before the real setup
        // runs, and the host is caught even though that setup then fails.
        Program.SceneSetup = (world, options) =>
        {
            host = world.Host;
            Resources.ContentRoot = content;
            return setup(world, options);
        };
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "10", "--data-dir", Path.Combine(tmp.Path, "data")], new StringWriter(), err);
        Assert.Equal(ExitCodes.BadContent, code);
        // Assert.Single fails on a second line, so a stack trace after the message would be
        // noticed.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("demolition: bad content: ", line);
        return (line, host!);
    }

    /// <summary>
    /// Folders are made before the files because File.Copy does not create missing directories. The
    /// target path comes from replacing the text of the source root inside each full path.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    [Theory]
    // target direction from the eye (the aim looks along +Z); expected signs of the stick's x and y
    [InlineData(1f, 0f, 10f, 1, 0)]   // right of the aim: push right
    [InlineData(-1f, 0f, 10f, -1, 0)] // left: push left
    [InlineData(0f, 1f, 10f, 0, 1)]   // above: push up (the camera pitches up)
    [InlineData(0f, -1f, 10f, 0, -1)] // below: push down
    [InlineData(0f, 0f, -10f, -1, 0)] // straight behind: turn (yaw errors wrap to [-180, 180))
    [InlineData(0.01f, 0f, 10f, 0, 0)] // within the on-target angle: rest at the centre
    public void The_stick_is_pushed_toward_the_target(float x, float y, float z, int sx, int sy)
    {
        // A target at (1, 0, 10) is about 5.7 degrees off the aim, while (0.01, 0, 10) is only
        // about 0.06 degrees off and counts as on target.
        var error = StickSteering.AngleError(Vector3.UnitZ, new Vector3(x, y, z));
        var d = StickSteering.Deflection(error, cameraSpeed: 800f, frameSeconds: 1f / 60f, deadZone: 0.05f);
        // Rounding to four places turns a tiny floating-point remainder into 0, so that Math.Sign
        // gives 0 for an axis that should rest.
        Assert.Equal(sx, Math.Sign(MathF.Round(d.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(d.Y, 4)));
        if (d != Vector2.Zero) Assert.True(d.Length() > 0.05f, $"a deflection of {d} would fall inside the dead zone");
    }
}
