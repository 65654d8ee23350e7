using Demolition.App.Hosting;

namespace Demolition.App.Tests;

/// <summary>The game in a real window under the display, checked in screenshots.</summary>
public class GameWindowTests
{
    /// <summary>Child process: the game's command line (args) with the practice level under every level key.</summary>
    internal static int PracticeScene(string[] args)
    {
        Program.SceneSetup = (world, options) =>
        {
            PracticeLevel.RegisterForAllLevels();
            return GameSetup.Build(world, options);
        };
        return Program.Run(args, Console.Out, Console.Error);
    }

    /// <summary>A 1280 x 720 frame of a level behind the hall panel, with the start button where the layout puts it.</summary>
    internal static void AssertHallShown(Png png)
    {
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

    [DisplayFact]
    public void The_hall_shows_over_the_level_with_its_start_button_and_title()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("hall.png");
        var run = ChildProcess.RunScene("practice", TimeSpan.FromMinutes(1), "--frames", "120", "--screenshot", shot, "--data-dir", tmp.Path);
        Assert.True(run.Code == 0, $"{run}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        AssertHallShown(new Png(shot));
    }

    [DisplayFact]
    public void The_player_wins_a_level_in_the_window_through_the_mouse_pointer_it_owns()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("won.png");
        var run = ChildProcess.RunScene("practice", TimeSpan.FromMinutes(3), "--autoplay", "--levels", "1", "--screenshot", shot, "--data-dir", tmp.Path);
        Assert.True(run.Code == 0, $"{run}\n{AutoplayTests.Tail(tmp.File("engine.log"))}");
        Assert.Contains("won 1 level", run.Output);
        Assert.True(new Png(shot).DistinctColours() > 200);
    }
}
