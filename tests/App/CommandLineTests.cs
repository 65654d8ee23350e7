/*
 * Checks how options, the data folder, the screenshot path and the endpoint settings are read, and
 * how bad ones are reported. Some tests go through Program.Run with string writers in place of the
 * console and look at the exit code and the text; the others call HostCommandLine,
 * ScreenshotTarget or HostConfiguration directly. The endpoint test changes an environment
 * variable of the process and has to remove it again before its last part.
 */
using Demolition.App.Hosting;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

// One test sets an environment variable of the process, which every host started meanwhile would read.
[Collection(nameof(ProcessEnvironment))]
public class CommandLineTests
{
    /// <summary>
    /// The tuple gives the error text before the normal output, while Program.Run takes the writers
    /// the other way round; both are strings, so a mix-up would still compile.
    /// </summary>
    private static (int code, string err, string outText) Run(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        int code = Program.Run(args, output, err);
        return (code, err.ToString(), output.ToString());
    }

    /// <summary>
    /// Several cases sit just outside a range: 0 frames is refused although Frames is 0 when the
    /// option is absent, and a render scale of 1.5 exceeds the full scale of 1. "NaN" parses as a
    /// float, so it needs a check that a plain comparison with the limits can miss.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--width", "-5")]
    [InlineData("--height", "100000")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--data-dir", " ")]
    [InlineData("--headless", "extra")]
    [InlineData("--frame-parts")]
    [InlineData("--render-scale", "0")]
    [InlineData("--render-scale", "1.5")]
    [InlineData("--render-scale", "half")]
    [InlineData("--render-scale", "NaN")]
    [InlineData("--step-slack", "3")]
    [InlineData("--step-slack", "one")]
    [InlineData("--raster-threads", "-1")]
    [InlineData("--raster-threads", "65")]
    [InlineData("--raster-nice", "20")]
    [InlineData("--raster-nice", "-1")]
    public void A_bad_option_stops_with_one_line_and_a_non_zero_code(params string[] args)
    {
        var (code, err, _) = Run(args);
        Assert.Equal(ExitCodes.BadOptions, code);
        // Dropping empty entries removes the piece after the final line break, so one written line
        // counts as one.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("demolition: ", lines[0]);
        // Plain words, not the parser's type names.
        Assert.DoesNotContain("System.", lines[0]);
    }

    [Fact]
    public void An_unusable_data_folder_stops_with_one_line_and_its_own_code()
    {
        using var tmp = new TempDir();
        var file = tmp.File("not-a-folder");
        File.WriteAllText(file, "x");
        // The folder asked for lies below a regular file, so it cannot be created whatever rights
        // the user has. One headless frame keeps the run short should the folder be accepted after
        // all.
        var (code, err, _) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub"));
        Assert.Equal(ExitCodes.DataFolderUnusable, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not-a-folder", line);
    }

    [Fact]
    public void Good_options_are_read_with_their_defaults()
    {
        var cli = new HostCommandLine();
        // The upper-case extension shows that ".PNG" passes where "shot.jpg" is refused. The
        // parser's error is the assertion's message, so a failure says which option it rejected.
        Assert.True(cli.TryParse(["--frames", "5", "--width", "800", "--data-dir", "/tmp/x", "--fullscreen", "--screenshot", "a/b.PNG"], out var o, out var error), error);
        Assert.Equal(5, o.Frames);
        Assert.Equal(800, o.Width);
        Assert.Equal(HostOptions.DefaultHeight, o.Height);
        Assert.True(o.Fullscreen);
        Assert.False(o.Headless);
        Assert.Equal("a/b.PNG", o.Screenshot);
        Assert.Equal(1f, o.FixedRenderScale);
        Assert.True(cli.TryParse([], out var d, out _));
        Assert.Equal(0, d.Frames);
        Assert.Equal(1f, d.FixedRenderScale); // full scale unless the frame times are asked to pick it
        Assert.True(cli.TryParse(["--render-scale", "0.75", "--screenshot", "x.png"], out var s, out _));
        Assert.Equal(0.75f, s.FixedRenderScale);
        Assert.True(cli.TryParse(["--render-scale", "auto", "--screenshot", "x.png"], out var a, out _));
        // Null stands for "auto" here, so code that reads the scale must tell it from the default
        // of 1.
        Assert.Null(a.FixedRenderScale);
        // Null means the option was not given, which keeps an explicit 0 apart from no choice; the
        // raster thread count below follows the same rule.
        Assert.Null(d.StepSlack);
        Assert.True(cli.TryParse(["--step-slack", "0"], out var slack, out _));
        Assert.Equal(0, slack.StepSlack);
        Assert.Null(d.RasterThreads);
        Assert.True(cli.TryParse(["--raster-threads", "0"], out var raster, out _));
        Assert.Equal(0, raster.RasterThreads);
        Assert.Null(d.RasterNice);
        Assert.Equal(Demolition.Engine.Storage.DataFolder.Default(), d.DataDir);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_cleanly()
    {
        var (code, _, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var name in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--width", "--height", "--fullscreen", "--reset-progress", "--render-scale" })
            Assert.Contains(name, output);
        // The expected folder is computed by the same call as the default, so the test does not
        // depend on the user or the platform.
        Assert.Contains($"(default {Demolition.Engine.Storage.DataFolder.Default()})", output);
        foreach (var exit in new[] { ExitCodes.Ok, ExitCodes.BadOptions, ExitCodes.NoWindow, ExitCodes.ScreenshotFailed, ExitCodes.BadContent, ExitCodes.AutoplayFailed })
            Assert.Contains($"{exit} ", output);
        Assert.Contains("Exit codes", output);
    }

    [Theory]
    [InlineData("missing-folder/x.png", "does not exist")]
    [InlineData("a-folder.png", "is a folder")]
    public void A_screenshot_that_cannot_be_written_there_stops_before_the_run_with_one_line(string relative, string reason)
    {
        using var tmp = new TempDir();
        // The folder carries a .png name so that its extension cannot be the reason for the
        // refusal.
        Directory.CreateDirectory(tmp.File("a-folder.png"));
        var path = tmp.File(relative);
        Assert.Null(ScreenshotTarget.Problem(tmp.File("fine.png")));
        Assert.False(File.Exists(tmp.File("fine.png")), "the check leaves no file behind");

        var problem = ScreenshotTarget.Problem(path);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        Assert.False(Directory.Exists(tmp.File("missing-folder")), "no folder is made");
    }

    [Fact]
    public void Endpoint_settings_come_from_the_environment_and_a_bad_address_is_reported()
    {
        using var tmp = new TempDir();
        // The file sets both keys: the first must lose to the environment, the second has a scheme
        // that must be reported.
        File.WriteAllText(tmp.File(HostConfiguration.FileName), """{ "Servers": { "Statistics": "http://file-host:1", "Config": "ftp://nope" } }""");
        // In .NET configuration a double underscore in a variable name stands for the colon, so
        // this is Servers:Statistics once the prefix is removed.
        Environment.SetEnvironmentVariable("DEMOLITION_Servers__Statistics", "http://env-host:2");
        try
        {
            using var host = new HostContext();
            using var entered = host.Enter();
            var err = new StringWriter();
            var config = HostConfiguration.Load(err, tmp.Path);
            Assert.Equal("http://env-host:2", config["Servers:Statistics"]);
            HostConfiguration.Apply(config, err);
            Assert.StartsWith("http://env-host:2/", KestrelGame.Base.GameConst.GameDataUrl);
            // Load and Apply write to the same writer, so either of them may report the address,
            // as long as the key is named.
            Assert.Contains("Servers:Config", err.ToString());
        }
        finally
        {
            // Setting null deletes the variable. The check of the broken file below needs this, as
            // it expects Servers:Statistics to have no value.
            Environment.SetEnvironmentVariable("DEMOLITION_Servers__Statistics", null);
        }

        // Broken JSON must not throw: Load still returns a configuration, without the file's
        // values, and writes one line.
        File.WriteAllText(tmp.File(HostConfiguration.FileName), "{ not json");
        var err2 = new StringWriter();
        var fallback = HostConfiguration.Load(err2, tmp.Path);
        Assert.Null(fallback["Servers:Statistics"]);
        Assert.Single(err2.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
