using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The finish window over a dimmed screen (the dimmer swallows input, so the stick below is out of reach): the
/// level, three stars (dim until earned), the gold earned with a coin, and the retry and next-level buttons.
/// </summary>
public static class FinishPanelLayout
{
    public const int StarSprite = 232;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIGameFinishPanel>("UIGameFinishPanel");
        var dimmer = Fill(root, "Backdrop").Node.AddComponent<Image>();
        dimmer.color = UITheme.Dimmer with { A = 0.65f };
        dimmer.raycastTarget = true;

        var window = Image(root, "Window", Center, Vector2.Zero, new Vector2(1080, 820), UISprites.Rounded(1080, 820, 56), UITheme.PlateSolid, raycast: true);
        var w = window.Node;
        panel.levelText = Label(w, "LevelText", Top, new Vector2(0, -90), new Vector2(640, 110), "LV1", 84, UITheme.AccentLight);
        Label(w, "Caption", Top, new Vector2(0, -178), new Vector2(760, 70), "LEVEL COMPLETE", 48, UITheme.TextLight, bold: false);

        panel.brightStarSprite = UISprites.StarBright(StarSprite);
        var dim = UISprites.StarDim(StarSprite);
        panel.starImages.Add(Image(w, "Star1", Center, new Vector2(-250, 96), new Vector2(190, 190), dim, Color.White));
        panel.starImages.Add(Image(w, "Star2", Center, new Vector2(0, 126), new Vector2(232, 232), dim, Color.White));
        panel.starImages.Add(Image(w, "Star3", Center, new Vector2(250, 96), new Vector2(190, 190), dim, Color.White));

        var row = Box(w, "GoldRow", Center, new Vector2(0, -104), new Vector2(440, 112));
        Image(row.Node, "CoinIcon", Left, new Vector2(56, 0), new Vector2(96, 96), UISprites.Coin(96), Color.White);
        panel.goldText = Label(row.Node, "GoldText", Left, new Vector2(124, 0), new Vector2(300, 112), "0", 76, UITheme.Gold, TextAnchor.MiddleLeft);
        panel.goldText.rectTransform.pivot = new Vector2(0, 0.5f);

        panel.resetBtn = Button(w, "ResetBtn", Bottom, new Vector2(-235, 125), new Vector2(410, 150), UITheme.Secondary, "RETRY", 64);
        panel.nextLevelBtn = Button(w, "NextLevelBtn", Bottom, new Vector2(235, 125), new Vector2(410, 150), UITheme.Accent, "NEXT", 64);
        return root;
    }
}
