/*
 * Plays one full round, from hall to win and back by the reset button, and checks that the closed
 * panels leave no receivers, tweens, timers or decals behind. It compares counts taken in the hall
 * before and after, then changes stored values to see that the old labels stay still.
 */
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Prefs;

namespace Demolition.Game.Tests.UI;

public class PanelLifetimeTests
{
    /// <summary>
    /// Record equality lets one assertion compare the three counts and print them on failure.
    /// </summary>
    private readonly record struct Counts(int Receivers, int Tweens, int Timers);

    private static Counts Take(PanelFixture f) =>
        new(MessageBroker.TotalReceiverCount, f.World.Tweens.ActiveCount, f.World.TimeProvider.PendingTimerCount);

    [Fact]
    public void A_round_of_panels_opened_and_closed_leaves_nothing_subscribed()
    {
        using var f = new PanelFixture();
        // The same 0.1 s is stepped after the reset below, so both counts are taken at the same
        // point of the hall's opening.
        f.Step(0.1f);
        var atHall = Take(f);
        // The references are kept now, because the fixture's properties return only the panels
        // open at the moment.
        var firstHall = f.Hall!;
        var hallGold = firstHall.goldText!;

        f.StartPlaying();
        var game = f.Game!;
        var input = f.Input!;
        var projector = input.projector!;
        var levelLabel = game.levelText!;
        var percent = game.filledText!;
        // The game and input panels listen to rates and stick records while they are open.
        Assert.True(MessageBroker.TotalReceiverCount >= atHall.Receivers + 2);
        PanelFixture.Rate(0.5f);
        f.Win(playTime: 20f);
        var finish = f.Finish!;
        Assert.True(f.World.Tweens.ActiveCount > 0 || game.OwnedCount > 0);

        f.Tap(finish.resetBtn!);
        f.Step(0.1f);

        Assert.Equal(atHall, Take(f));
        Assert.True(projector.IsDestroyed);
        Assert.Equal(0, f.World.Decals.Count);
        Assert.All(new Component[] { firstHall, game, input, finish }, p =>
        {
            Assert.True(p.IsDestroyed);
            Assert.Equal(0, p.OwnedCount);
        });

        // The closed panels' labels no longer follow the stored values or the rates.
        var percentAtClose = percent.text;
        PrefsManager.gold.value = 999;
        PrefsManager.currentLevel.value = 7;
        PanelFixture.Rate(0.9f);
        f.Step(0.5f);
        Assert.Equal("0", hallGold.text);
        Assert.Equal("LV1", levelLabel.text);
        Assert.Equal(percentAtClose, percent.text);
        // The reopened hall does show 999, which proves that the write reached live listeners and
        // the old labels were quiet because they had let go.
        Assert.Equal("999", f.Hall!.goldText!.text);
    }
}
