/*
 * Checks the panel layouts as geometry, without the game running. Each test builds the UI root in
 * a bare world, places copies of the layout templates under Canvas/Main and reads the resulting
 * screen rectangles; no frame is stepped. The theory takes the panels one at a time, while the
 * last test puts three on screen together.
 */
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

public class PanelLayoutTests
{
    public static TheoryData<string> Panels => new() { "hall", "game", "finish", "input", "map", "ranks" };

    /// <summary>
    /// The input panel comes from the default arm, so a name added to Panels needs its own arm here
    /// or it would test the input panel again.
    /// </summary>
    private static Node Template(string name) => name switch
    {
        "hall" => HallPanelLayout.Build(),
        "game" => GamePanelLayout.Build(),
        "finish" => FinishPanelLayout.Build(),
        "map" => LevelMapPanelLayout.Build(),
        "ranks" => LeaderboardPanelLayout.Build(),
        _ => InputPanelLayout.Build(),
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_fits_a_small_screen_with_legible_text_and_controls_apart(string name)
    {
        using var world = new World();
        UIRootBuilder.Create(world);
        var panel = world.Instantiate(Template(name), world.Find("Canvas")!.Find("Main"));
        var items = world.UI.BuildDrawList().SelectMany(b => b.items).ToList();
        // Without this check an empty draw list would skip the loop below and pass.
        Assert.NotEmpty(items);

        var screen = new Rect(0, 0, world.Screen.Width, world.Screen.Height);
        foreach (var it in items)
        {
            var r = it.ScreenRect;
            // Half a pixel of slack absorbs rounding: a left edge at -0.4 passes, one at -0.6
            // fails.
            Assert.True(r.xMin >= screen.xMin - 0.5f && r.yMin >= screen.yMin - 0.5f && r.xMax <= screen.xMax + 0.5f && r.yMax <= screen.yMax + 0.5f,
                $"{it.Graphic.Node.Name} at {r} leaves the {screen.width}x{screen.height} screen");
            if (it.Graphic is Text t)
            {
                Assert.True(t.fontSize >= 40, $"{t.Node.Name}: font size {t.fontSize}");
                // Text wider than its box would wrap or spill over, which the screen check above
                // does not notice.
                Assert.True(t.preferredWidth <= t.rectTransform.rect.width, $"{t.Node.Name}: \"{t.text}\" is wider than its box");
            }
        }

        var controls = panel.GetComponentsInChildren<Button>().Select(b => b.Node)
            .Concat(panel.GetComponentsInChildren<Joystick>().Select(j => j.Node)).ToList();
        // Starting j at i + 1 compares each pair once and no control with itself; three controls
        // give (0,1), (0,2) and (1,2).
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(RectTransformUtility.ScreenRect(controls[i]).Overlaps(RectTransformUtility.ScreenRect(controls[j])),
                    $"{controls[i].Name} overlaps {controls[j].Name}");
    }

    [Fact]
    public void The_hall_start_button_stays_clear_of_the_stick_and_the_game_bar()
    {
        using var world = new World();
        UIRootBuilder.Create(world);
        var main = world.Find("Canvas")!.Find("Main");
        // The panels share one parent, so their rectangles are in the same screen space and can be
        // compared directly.
        var hall = world.Instantiate(HallPanelLayout.Build(), main);
        var game = world.Instantiate(GamePanelLayout.Build(), main);
        var input = world.Instantiate(InputPanelLayout.Build(), main);
        var start = RectTransformUtility.ScreenRect(hall.FindDeep("StartBtn")!);
        Assert.False(start.Overlaps(RectTransformUtility.ScreenRect(input.FindDeep("Joystick")!)));
        Assert.False(start.Overlaps(RectTransformUtility.ScreenRect(game.FindDeep("TopBar")!)));
        Assert.False(RectTransformUtility.ScreenRect(hall.FindDeep("TitlePlate")!).Overlaps(RectTransformUtility.ScreenRect(hall.FindDeep("GoldBar")!)));
    }
}
