using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>The bar at the top while playing: the level on the left, the progress bar, its percentage on the right. Its plate takes presses (so they do not reach the scene) and does nothing with them.</summary>
public static class GamePanelLayout
{
    public const int BarWidth = 560;
    public const int BarHeight = 48;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UIGamePanel>("UIGamePanel");
        panel.canvasGroup = root.AddComponent<CanvasGroup>();

        // A raycast target so that a press on the bar is not taken as a press on the scene.
        var bar = Image(root, "TopBar", Top, new Vector2(0, -100), new Vector2(1060, 140), UISprites.Rounded(1060, 140, 48), UITheme.Plate, raycast: true);
        panel.levelText = Label(bar.Node, "LevelText", Left, new Vector2(44, 0), new Vector2(210, 110), "LV1", 64, UITheme.TextLight, TextAnchor.MiddleLeft);
        panel.levelText.rectTransform.pivot = new Vector2(0, 0.5f);

        var sprite = UISprites.Rounded(BarWidth, BarHeight, BarHeight / 2f);
        var back = Image(bar.Node, "ProgressBack", Left, new Vector2(264, 0), new Vector2(BarWidth, BarHeight), sprite, UITheme.BarBack);
        back.rectTransform.pivot = new Vector2(0, 0.5f);
        var fill = Fill(back.Node, "ProgressFill").Node.AddComponent<Image>();
        fill.sprite = sprite;
        fill.color = UITheme.Accent;
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        panel.filledImage = fill;

        panel.filledText = Label(bar.Node, "FilledText", Right, new Vector2(-40, 0), new Vector2(200, 110), "0%", 64, UITheme.AccentLight, TextAnchor.MiddleRight);
        panel.filledText.rectTransform.pivot = new Vector2(1, 0.5f);

        panel.filledBar = back.Node.AddComponent<KestrelBasic.UI.ProgressBar>();
        panel.filledBar._value = fill;
        panel.filledBar._num = panel.filledText;
        return root;
    }
}
