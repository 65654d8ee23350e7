using Demolition.App.Hosting;

namespace Demolition.App.Tests;

/// <summary>The game in a real window under the display, checked in screenshots.</summary>
public class GameWindowTests
{
    private static int RunPractice(string[] args, out string err)
    {
        var previous = Program.SceneSetup;
        Program.SceneSetup = (world, options) =>
        {
            PracticeLevel.RegisterForAllLevels();
            return GameSetup.Build(world, options);
        };
        try
        {
            var e = new StringWriter();
            int code = Program.Run(args, new StringWriter(), e);
            err = e.ToString();
            return code;
        }
        finally
        {
            Program.SceneSetup = previous;
        }
    }

    [DisplayFact]
    public void The_hall_shows_over_the_level_with_its_start_button_and_title()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("hall.png");
        int code = RunPractice(["--frames", "120", "--screenshot", shot, "--data-dir", tmp.Path], out var err);
        Assert.True(code == 0, $"exit {code}: {err}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        var png = new Png(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "the lit level shows behind the panel");

        // The hall's start button: 620 x 180 canvas units, its centre 250 above the bottom edge of the 1920 x 1080
        // reference, so at 720 pixels high two thirds of that. Sampled left of its caption, in image rows (y down).
        const float scale = 720f / 1080f;
        int y = 720 - (int)(250 * scale);
        int x = 640 - (int)(0.4f * 620 * scale);
        var button = png[x, y];
        Assert.True(button.R > 190 && button.G is > 90 and < 160 && button.B < 70, $"the start button should be orange at ({x},{y}), got {button}");
        int caption = png.Count(640 - 90, y - 25, 640 + 90, y + 25, c => c.R > 220 && c.G > 220 && c.B > 200);
        Assert.True(caption > 300, $"the START caption should show in light letters on the button, {caption} light pixels");
        var outside = png[640 - (int)(0.6f * 620 * scale), y];
        Assert.False(outside.R > 190 && outside.B < 70, $"the button should end at its edge, got {outside} beside it");
    }
}
