/*
 * Checks the step from hall to play: one tap on start opens the game and input panels at once,
 * while the hall fades out and is destroyed.
 */
using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

public class PanelFlowTests
{
    [Fact]
    public void The_start_button_opens_the_game_and_input_panels_and_ignores_a_tap_during_its_fade()
    {
        using var f = new PanelFixture();
        var hall = f.Hall;
        Assert.NotNull(hall);
        Assert.Equal(GameState.Hall, f.State);
        Assert.Null(f.Game);

        int clicks = 0;
        // The test counts clicks with its own listener, because the state is already Playing after
        // the first tap and could not reveal a second click.
        hall!.startBtn!.onClick.AddListener(() => clicks++);
        // The point is kept from before the tap, so the second tap lands on the same pixel while
        // the hall is fading.
        var start = RectTransformUtility.ScreenCenter(hall.startBtn.Node);
        f.Tap(start);
        Assert.Equal(1, clicks);
        Assert.Equal(GameState.Playing, f.State);
        Assert.NotNull(f.Game);
        Assert.NotNull(f.Input);

        // Mid-fade the group takes no input: the same point misses the button.
        f.Tap(start);
        Assert.Equal(1, clicks);

        f.Step(0.4f);
        Assert.True(hall.IsDestroyed);
        Assert.Null(f.Hall);
        Assert.Equal(GameState.Playing, f.State);
        Assert.Equal(1f, f.Game!.canvasGroup!.alpha);
        Assert.True(f.Input!.canvasGroup!.blocksRaycasts);
    }
}
