using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The finish window over a dimmed screen (the dimmer swallows input, so the stick below is out of reach): the
/// level, three stars (dim until earned), the star limits, the play time (with a mark for a new best), the gold
/// earned with a coin, rolling up, with its rewarded "x2" offer, and the retry and next-level buttons.
/// </summary>
public static class FinishPanelLayout
{
    public const int StarSprite = 212;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIGameFinishPanel>("UIGameFinishPanel");
        var dimmer = Fill(root, "Backdrop").Node.AddComponent<Image>();
        dimmer.color = UITheme.Dimmer with { A = 0.65f };
        dimmer.raycastTarget = true;

        var window = Image(root, "Window", Center, new Vector2(0, -60), new Vector2(1080, 840), UISprites.Rounded(1080, 840, 56), UITheme.PlateSolid, raycast: true);
        var w = window.Node;
        panel.levelText = Label(w, "LevelText", Top, new Vector2(0, -70), new Vector2(640, 110), "LV1", 84, UITheme.AccentLight);
        Label(w, "Caption", Top, new Vector2(0, -145), new Vector2(760, 70), "LEVEL COMPLETE", 48, UITheme.TextLight, bold: false);

        panel.brightStarSprite = UISprites.StarBright(StarSprite);
        var dim = UISprites.StarDim(StarSprite);
        panel.starImages.Add(Image(w, "Star1", Center, new Vector2(-240, 108), new Vector2(170, 170), dim, Color.White));
        panel.starImages.Add(Image(w, "Star2", Center, new Vector2(0, 134), new Vector2(212, 212), dim, Color.White));
        panel.starImages.Add(Image(w, "Star3", Center, new Vector2(240, 108), new Vector2(170, 170), dim, Color.White));
        panel.limitsText = Label(w, "LimitsText", Center, new Vector2(0, -2), new Vector2(980, 56), "", 40, UITheme.TextLight with { A = 0.75f }, bold: false);

        panel.timeText = Label(w, "TimeText", Center, new Vector2(0, -68), new Vector2(520, 80), "TIME", 56, UITheme.TextLight);
        panel.bestText = Label(w, "BestText", Center, new Vector2(390, -68), new Vector2(240, 60), "NEW BEST", 40, UITheme.Accent);
        panel.bestText.Node.SetActive(false);

        // The coin and the amount sit as a group round the window's centre line.
        Image(w, "CoinIcon", Center, new Vector2(-64, -160), new Vector2(96, 96), UISprites.Coin(96), Color.White);
        panel.goldText = Label(w, "GoldText", Center, new Vector2(-4, -160), new Vector2(300, 112), "0", 76, UITheme.Gold, TextAnchor.MiddleLeft);
        panel.goldText.rectTransform.pivot = new Vector2(0, 0.5f);
        var roll = panel.goldText.Node.AddComponent<UINumberText>();
        roll.text = panel.goldText;
        panel.goldGun = panel.goldText.Node.AddComponent<KestrelBasic.UI.UINumGun>();
        panel.goldGun.num = roll;

        // The rewarded "x2" offer beside the amount; hidden until its ad is ready.
        var doubler = root.AddComponent<GoldDoubler>();
        doubler.panel = panel;
        doubler.doubleBtn = Button(w, "DoubleBtn", Center, new Vector2(330, -160), new Vector2(170, 100), UITheme.Gold, "x2", 60);
        doubler.doubleBtn.Node.SetActive(false);

        panel.resetBtn = Button(w, "ResetBtn", Bottom, new Vector2(-235, 92), new Vector2(410, 150), UITheme.Secondary, "RETRY", 64);
        panel.nextLevelBtn = Button(w, "NextLevelBtn", Bottom, new Vector2(235, 92), new Vector2(410, 150), UITheme.Accent, "NEXT", 64);
        return root;
    }
}
