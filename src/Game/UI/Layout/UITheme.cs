using Demolition.Engine.Rendering;

namespace KestrelGame.UI;

/// <summary>
/// The colours and text sizes of the game's panels. Sizes are canvas units at the 1920x1080 reference (about two
/// thirds of that in pixels at 1280x720). Dark translucent plates, a warm orange accent, gold for money and stars.
/// </summary>
public static class UITheme
{
    public static readonly Color Plate = new(0.07f, 0.08f, 0.11f, 0.82f);
    public static readonly Color PlateSolid = new(0.09f, 0.10f, 0.14f, 0.95f);
    public static readonly Color Dimmer = new(0.02f, 0.03f, 0.05f, 0.55f);
    public static readonly Color Accent = new(1f, 0.55f, 0.12f);
    public static readonly Color AccentLight = new(1f, 0.72f, 0.38f);
    public static readonly Color Secondary = new(0.30f, 0.35f, 0.43f);
    public static readonly Color Gold = new(1f, 0.82f, 0.26f);
    public static readonly Color GoldDark = new(0.78f, 0.52f, 0.08f);
    public static readonly Color TextLight = new(0.97f, 0.95f, 0.90f);
    public static readonly Color BarBack = new(0.20f, 0.22f, 0.27f, 0.95f);
    public static readonly Color StarDim = new(0.26f, 0.28f, 0.33f);
    /// <summary>Level map plates: the current level, and levels not reached yet.</summary>
    public static readonly Color Current = new(0.62f, 0.33f, 0.08f);
    public static readonly Color Locked = new(0.40f, 0.42f, 0.48f);

    /// <summary>
    /// Button tints, multiplied into the button's colour: a little dimmed at rest, full colour under the pointer,
    /// clearly darker while pressed, greyed when disabled.
    /// </summary>
    public static readonly Demolition.Engine.UI.ColorBlock ButtonTints = new(
        new Color(0.88f, 0.88f, 0.88f),
        Color.White,
        new Color(0.66f, 0.66f, 0.66f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f));

    public const int TitleSize = 104;
    public const int HeadingSize = 72;
    public const int ButtonSize = 64;
    public const int LabelSize = 56;
    public const int SmallLabelSize = 44;
}
