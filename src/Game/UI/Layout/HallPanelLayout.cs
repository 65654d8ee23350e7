using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The hall: the title plate at the top (where the game's bar is while playing), the gold with its coin at the top right, the RANKS button at the top left,
/// the level's number and name in the middle, a large start button low in the middle, the LEVELS button at the
/// bottom left, the house-ad card at the right, and the (hidden) banner of the "all levels cleared" moment under
/// the title.
/// </summary>
public static class HallPanelLayout
{
    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIHallPanel>("UIHallPanel");
        panel.canvasGroup = root.AddComponent<CanvasGroup>();

        var backdrop = Fill(root, "Backdrop").Node.AddComponent<Image>();
        backdrop.color = UITheme.Dimmer with { A = 0.4f };
        backdrop.raycastTarget = false;

        // In the band of the game's top bar, which the level's framing keeps clear of the structure.
        var plate = Image(root, "TitlePlate", Top, new Vector2(0, -100), new Vector2(1060, 140), UISprites.Rounded(1060, 140, 48), UITheme.Plate);
        Image(plate.Node, "AccentBar", Bottom, new Vector2(0, 16), new Vector2(860, 10), UISprites.Rounded(860, 10, 5), UITheme.Accent);
        Label(plate.Node, "Title", Center, new Vector2(0, 6), new Vector2(1020, 120), "DEMOLITION", UITheme.TitleSize, UITheme.AccentLight);

        var gold = Image(root, "GoldBar", TopRight, new Vector2(-230, -100), new Vector2(380, 124), UISprites.Rounded(380, 124, 62), UITheme.Plate);
        Image(gold.Node, "CoinIcon", Left, new Vector2(72, 0), new Vector2(88, 88), UISprites.Coin(88), Demolition.Engine.Rendering.Color.White);
        panel.goldText = Label(gold.Node, "GoldText", Left, new Vector2(136, 0), new Vector2(224, 104), "0", 64, UITheme.Gold, TextAnchor.MiddleLeft);
        panel.goldText.rectTransform.pivot = new Vector2(0, 0.5f);

        var level = Image(root, "LevelPlate", Bottom, new Vector2(0, 416), new Vector2(640, 128), UISprites.Rounded(640, 128, 40), UITheme.Plate);
        panel.levelText = Label(level.Node, "LevelText", Center, new Vector2(0, 22), new Vector2(600, 80), "LEVEL 1", 64, UITheme.TextLight);
        panel.levelNameText = Label(level.Node, "LevelNameText", Center, new Vector2(0, -36), new Vector2(600, 52), "", UITheme.SmallLabelSize, UITheme.AccentLight, bold: false);

        var cleared = Image(root, "AllCleared", Bottom, new Vector2(0, 556), new Vector2(980, 136), UISprites.Rounded(980, 136, 40), UITheme.PlateSolid);
        Label(cleared.Node, "Title", Center, new Vector2(0, 20), new Vector2(940, 76), "ALL LEVELS CLEARED!", 60, UITheme.Gold);
        Label(cleared.Node, "Subtitle", Center, new Vector2(0, -36), new Vector2(940, 48), "The levels start again from the first.", 40, UITheme.TextLight, bold: false);
        panel.clearedNode = cleared.Node;
        cleared.Node.SetActive(false);

        panel.startBtn = Button(root, "StartBtn", Bottom, new Vector2(0, 250), new Vector2(620, 180), UITheme.Accent, "START", 84);
        panel.levelsBtn = Button(root, "LevelsBtn", BottomLeft, new Vector2(250, 120), new Vector2(380, 130), UITheme.Secondary, "LEVELS", 56);
        panel.ranksBtn = Button(root, "RanksBtn", new Vector2(0f, 1f), new Vector2(200, -100), new Vector2(300, 124), UITheme.Secondary, "RANKS", UITheme.LabelSize);
        var card = Image(root, "PromoCard", Right, new Vector2(-200, -40), new Vector2(320, 360), UISprites.Rounded(320, 360, 36), UITheme.Plate, raycast: true);
        panel.promoCard = card.Node;
        panel.promoBtn = card.Node.AddComponent<Button>();
        panel.promoBtn.targetGraphic = card;
        panel.promoBtn.colors = UITheme.ButtonTints;
        panel.promoImage = Box(card.Node, "PromoImage", Top, new Vector2(0, -140), new Vector2(260, 260)).Node.AddComponent<RawImage>();
        panel.promoImage.raycastTarget = false;
        Label(card.Node, "PromoCaption", Bottom, new Vector2(0, 44), new Vector2(300, 60), "MORE GAMES", 40, UITheme.TextLight);
        return root;
    }
}
