/*
 * Declares the game's command-line options, parses arguments against them and turns the result
 * into a checked HostOptions. TryParse is the way through: it builds the root command, stops at
 * the first parse error, and otherwise hands the parse to Read, which checks ranges and
 * combinations and fills in defaults. The option fields serve both as the grammar given to the
 * parser and as the keys by which Read looks values up, so the two steps must share one instance
 * of this class. Failures come back as text rather than as exceptions or console output, and the
 * caller decides where to print them.
 */
using System.CommandLine;
using Demolition.Engine.Storage;

namespace Demolition.App.Hosting;

/// <summary>
/// The command line of the game. <see cref="Parse"/> turns arguments into <see cref="HostOptions"/> or one line of
/// error text; further options join in <see cref="CreateRoot"/> and <see cref="Read"/>.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>
    /// Inclusive upper bound, in pixels, that Read applies to both --width and --height.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// Switches are plain bool and read as false when absent. Options with a value are nullable, so
    /// that Read can tell "not given" from a given value such as 0.
    /// </summary>
    public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, stepping frames of 1/60 s as fast as possible" };
    public readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames" };
    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame drawn as a PNG file" };
    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings and logs" };
    public readonly Option<int?> Width = new("--width") { Description = "Window width in pixels (default 1280)" };
    public readonly Option<int?> Height = new("--height") { Description = "Window height in pixels (default 720)" };
    public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
    public readonly Option<bool> ResetProgress = new("--reset-progress") { Description = "Clear the stored progress and settings before starting" };
    public readonly Option<bool> Autoplay = new("--autoplay") { Description = "A built-in player demolishes the levels through the on-screen stick" };
    public readonly Option<int?> Levels = new("--levels") { Description = "With --autoplay: stop after N won levels" };
    public readonly Option<bool> Demo = new("--demo") { Description = "Show the host's demo scene instead of the game" };
    public readonly Option<bool> FrameStats = new("--frame-stats") { Description = "At exit, print frame times per level while playing" };
    public readonly Option<bool> FrameParts = new("--frame-parts") { Description = "With --frame-stats: also time the parts of each frame (update, drawing, present); frames get slower" };
    public readonly Option<bool> SerialPhysics = new("--serial-physics") { Description = "Finish each frame's physics before drawing it instead of beside the drawing (for comparing frame times)" };
    /// <summary>
    /// Null stays null all the way into HostOptions, because 0 is a real choice here (run the due
    /// steps at once) and must not be confused with leaving the option out. The upper limit of 2 is
    /// written in this text and again in Read, so change both together.
    /// </summary>
    public readonly Option<int?> StepSlack = new("--step-slack")
    {
        HelpName = "N",
        Description = $"Fixed physics steps the physics may run behind the clock so that uneven frames still run one step each, 0 to 2 (default {HostOptions.DefaultStepSlack}; 0 runs all steps due at once, for comparing frame times)",
    };
    public readonly Option<int?> RasterThreads = new("--raster-threads")
    {
        HelpName = "N",
        Description = $"Threads of a software GL rasteriser, 0 to {HostOptions.MaxRasterThreads} (default: the driver's, one a core; 0 shades on the drawing thread). No effect on a graphics card",
    };
    public readonly Option<int?> RasterNice = new("--raster-nice")
    {
        HelpName = "N",
        Description = $"Nice value (0 to {HostOptions.MaxRasterNice}) for a software GL rasteriser's threads, so that the game's own threads come first (default {HostOptions.DefaultRasterNice}; 0 leaves them as they are, for comparing frame times). Linux only",
    };
    /// <summary>
    /// Held as text because it takes either a word or a fraction; TryRenderScale interprets it once
    /// the other checks in Read have passed.
    /// </summary>
    public readonly Option<string?> RenderScale = new("--render-scale")
    {
        HelpName = "S|auto",
        Description = "Scale of the 3D scene's pixels per side: a number above 0 and at most 1 (1 = full), or auto to lower it "
            + $"down to {RenderScaleController.DefaultFloor:0.0#} while frames run slow (default 1). The menus stay sharp",
    };

    public HostCommandLine()
    {
        // A value that is not a whole number gets one plain line, not the parser's type names.
        Frames.CustomParser = WholeNumber;
        Width.CustomParser = WholeNumber;
        Height.CustomParser = WholeNumber;
        Levels.CustomParser = WholeNumber;
        StepSlack.CustomParser = WholeNumber;
        RasterThreads.CustomParser = WholeNumber;
        RasterNice.CustomParser = WholeNumber;
        // Replaces the text from the field initialiser so that the help names the same folder Read
        // falls back to when --data-dir is absent.
        DataDir.Description = $"Folder for settings and logs (default {DataFolder.Default()})";
    }

    /// <summary>The exit codes, listed under the options by --help.</summary>
    public const string ExitCodeHelp = """
        A 3D demolition game.

        Exit codes: 0 clean stop (window closed, frames reached, the game quit, the autoplay won its levels),
          1 unexpected error, 2 bad option, 3 data folder unusable, 4 no window or OpenGL 3.3 (or the window was
          closed from outside), 5 the scene could not be built, 6 the screenshot could not be written,
          7 bad packaged content, 8 the autoplay could not win a level or got stuck on a screen.
        """;

    /// <summary>
    /// Wraps the same option objects in a fresh root command on each call. An option left out of
    /// this list is unknown to the parser, even if it has a field above and is used in Read.
    /// </summary>
    public RootCommand CreateRoot() => new(ExitCodeHelp)
    {
        Headless, Frames, Screenshot, DataDir, Width, Height, Fullscreen, ResetProgress, Autoplay, Levels, Demo, FrameStats, FrameParts, SerialPhysics, StepSlack, RasterThreads, RasterNice, RenderScale,
    };

    /// <summary>
    /// Shared parser of the whole-number options. It checks the form only; ranges are left to Read.
    /// For example, "--frames 1.5" gives: --frames needs a whole number (got "1.5").
    /// </summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture keeps the result independent of the machine's language. A sign and
        // surrounding spaces are accepted, while a number too large for an int, such as
        // 3000000000, fails and gets the same message as a word would.
        if (int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
        var name = (result.Parent as System.CommandLine.Parsing.OptionResult)?.Option.Name ?? "the option";
        result.AddError($"{name} needs a whole number (got \"{token}\")");
        // This null is not mistaken for "not given": the error just added makes TryParse stop
        // before Read.
        return null;
    }

    /// <summary>Options from a parse without errors; the error text names the first bad value.</summary>
    public HostOptions Read(ParseResult r, out string? error)
    {
        error = null;
        int? frames = r.GetValue(Frames), width = r.GetValue(Width), height = r.GetValue(Height), levels = r.GetValue(Levels);
        bool autoplay = r.GetValue(Autoplay), demo = r.GetValue(Demo);
        string? shot = r.GetValue(Screenshot), dataDir = r.GetValue(DataDir);
        // The chain reports one problem at a time, in this order: "--frames 0 --width 0" names
        // just --frames. A null matches none of the range patterns, so omitted options pass. Zero
        // is refused for --frames and --levels although HostOptions uses 0 for "no limit"; that
        // meaning is reached by leaving the option out.
        if (frames is < 1) error = $"--frames must be at least 1 (got {frames})";
        else if (width is < 1 or > MaxSide) error = $"--width must be between 1 and {MaxSide} (got {width})";
        else if (height is < 1 or > MaxSide) error = $"--height must be between 1 and {MaxSide} (got {height})";
        else if (shot != null && (string.IsNullOrWhiteSpace(shot) || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
            error = $"--screenshot needs a file name ending in .png (got \"{shot}\")";
        else if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) error = "--data-dir needs a folder";
        else if (levels is < 1) error = $"--levels must be at least 1 (got {levels})";
        else if (levels != null && !autoplay) error = "--levels only applies with --autoplay";
        else if (r.GetValue(FrameParts) && !r.GetValue(FrameStats)) error = "--frame-parts only applies with --frame-stats";
        else if (autoplay && demo) error = "--autoplay plays the game, not the --demo scene";
        else if (r.GetValue(StepSlack) is < 0 or > 2) error = $"--step-slack must be 0, 1 or 2 (got {r.GetValue(StepSlack)})";
        else if (r.GetValue(RasterThreads) is < 0 or > HostOptions.MaxRasterThreads)
            error = $"--raster-threads must be between 0 and {HostOptions.MaxRasterThreads} (got {r.GetValue(RasterThreads)})";
        else if (r.GetValue(RasterNice) is < 0 or > HostOptions.MaxRasterNice)
            error = $"--raster-nice must be between 0 and {HostOptions.MaxRasterNice} (got {r.GetValue(RasterNice)})";
        float? scale = null;
        // Runs only while no error is set, so an earlier message is not overwritten. Without the
        // option, scale stays null, which means full scale.
        if (error == null && r.GetValue(RenderScale) is { } scaleText && !TryRenderScale(scaleText, out scale))
            error = $"--render-scale needs auto or a number above 0 and at most 1, such as 0.75 (got \"{scaleText}\")";
        // Built even when error is set, and may then hold the refused values, so callers must look
        // at error before using it.
        return new HostOptions
        {
            Headless = r.GetValue(Headless),
            Frames = frames ?? 0,
            Screenshot = shot,
            DataDir = dataDir ?? DataFolder.Default(),
            Width = width ?? HostOptions.DefaultWidth,
            Height = height ?? HostOptions.DefaultHeight,
            Fullscreen = r.GetValue(Fullscreen),
            ResetProgress = r.GetValue(ResetProgress),
            Autoplay = autoplay,
            Levels = levels ?? 0,
            FrameStats = r.GetValue(FrameStats),
            FrameParts = r.GetValue(FrameParts),
            SerialPhysics = r.GetValue(SerialPhysics),
            StepSlack = r.GetValue(StepSlack),
            RasterThreads = r.GetValue(RasterThreads),
            RasterNice = r.GetValue(RasterNice),
            Demo = demo,
            RenderScale = scale,
        };
    }

    /// <summary>"auto" or a number in (0, 1].</summary>
    private static bool TryRenderScale(string text, out float? scale)
    {
        // The marker for auto is 0, which lies outside the accepted range, so a typed number can
        // never be taken for it: "0" is refused below.
        scale = HostOptions.AutoRenderScale;
        if (text.Trim().Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        scale = null;
        // The range test is written as a negated "inside" check so that NaN, which float parsing
        // accepts and which fails both comparisons, is refused too. "0.75" and "1" pass; "1.5" and
        // "-1" do not.
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value)
            || !(value > 0f && value <= 1f)) return false;
        scale = value;
        return true;
    }

    /// <summary>Parses <paramref name="args"/>; on failure returns false with one line of text.</summary>
    public bool TryParse(string[] args, out HostOptions options, out string? error)
    {
        // Parsing runs no action, so --help prints nothing from here.
        var result = CreateRoot().Parse(args);
        if (result.Errors.Count > 0)
        {
            // A default struct skips the HostOptions constructor, leaving sizes of 0 and a null
            // DataDir; it is not usable for a run.
            options = default;
            // Later errors are dropped, and line breaks are flattened to keep the promise of one
            // line.
            error = result.Errors[0].Message.ReplaceLineEndings(" ");
            return false;
        }
        options = Read(result, out error);
        return error == null;
    }
}
