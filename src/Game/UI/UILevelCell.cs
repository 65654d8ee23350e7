using System.Globalization;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelGame.Prefs;

namespace KestrelGame.UI;

/// <summary>
/// One cell of the level map: the level's number and name, its best stars and time, or a lock for a level not
/// reached yet. The map reuses a few cells for all levels and calls <see cref="Show"/> when a cell gets another level.
/// </summary>
public sealed class UILevelCell : Component
{
    /// <summary>Content references.</summary>
    internal Button? button;
    internal Image? plate;
    internal Text? numberText;
    internal Text? nameText;
    internal Text? timeText;
    internal List<Image> starImages = new();
    internal Sprite? brightStar;
    internal Sprite? dimStar;

    /// <summary>The level (list position, from 1) shown; 0 for none.</summary>
    public int level;
    public bool unlocked;

    public void Show(int level, string name, LevelRecord record, bool unlocked, bool current)
    {
        this.level = level;
        this.unlocked = unlocked;
        if (numberText != null)
        {
            numberText.text = level.ToString(CultureInfo.InvariantCulture);
            numberText.color = unlocked ? UITheme.TextLight : UITheme.TextLight with { A = 0.35f };
        }
        if (nameText != null)
        {
            nameText.text = unlocked ? name : "LOCKED";
            nameText.color = unlocked ? UITheme.AccentLight : UITheme.TextLight with { A = 0.45f };
        }
        for (int i = 0; i < starImages.Count; i++)
        {
            starImages[i].Node.SetActive(unlocked);
            starImages[i].sprite = record.stars.Value > i ? brightStar : dimStar;
        }
        if (timeText != null)
            timeText.text = !unlocked ? "" : record.HasResult ? "BEST " + UIGameFinishPanel.FormatSeconds(record.bestTime.Value) : current ? "PLAY NOW" : "NOT WON YET";
        if (plate != null) plate.color = !unlocked ? UITheme.Locked : current ? UITheme.Current : UITheme.Secondary;
        if (button != null) button.interactable = unlocked;
    }
}
