using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace KestrelGame.UI;

/// <summary>
/// The screen after a won level: the level, the stars earned for the play time with the time and the star limits,
/// the gold paid for them (added to the stored gold when the panel opens, shown rolling up from 0), and buttons to
/// retry the level or go on to the next. The result is offered to the level's stored best result.
/// </summary>
public sealed class UIGameFinishPanel : UIBase
{
    /// <summary>Seconds the gold takes to roll up to the amount earned.</summary>
    public const float GoldRollSeconds = 0.8f;

    /// <summary>Content references.</summary>
    internal Text? levelText;
    internal Text? goldText;
    internal UINumGun? goldGun;
    internal Text? timeText;
    internal Text? limitsText;
    internal Text? bestText;
    internal Button? resetBtn;
    internal Button? nextLevelBtn;
    internal Sprite? brightStarSprite;
    internal List<Image> starImages = new();

    /// <summary>Stars earned, 1 to 3; 0 until graded.</summary>
    [RunTimeState] internal int star;

    protected override void Start()
    {
        if (resetBtn != null) resetBtn.onClick.AddListener(OnResetBtn);
        else EngineLog.Error($"UIGameFinishPanel on {Node.Name}: resetBtn is not set.");
        if (nextLevelBtn != null) nextLevelBtn.onClick.AddListener(OnNextLevelBtn);
        else EngineLog.Error($"UIGameFinishPanel on {Node.Name}: nextLevelBtn is not set.");
        UpdatePanel();
    }

    private void UpdatePanel()
    {
        var manager = GameManager.instance;
        // The level just played: the stored current level (not advanced yet), or the replay chosen on the map.
        if (levelText != null) levelText.text = string.Format("LV{0}", manager.PlayingLevel);

        var info = manager.levelInfo;
        if (info == null)
        {
            EngineLog.Error("UIGameFinishPanel: no level has been played; nothing is graded or paid.");
            return;
        }
        var (stars, gold) = Grade(manager.playTime, info);
        star = stars;
        if (goldText != null) goldText.text = gold.ToString(CultureInfo.InvariantCulture);
        if (goldGun != null && goldGun.num != null)
        {
            goldGun.SetData(0, gold, GoldRollSeconds);
            goldGun.GunDong();
        }
        PrefsManager.gold.value = Counter.Add(PrefsManager.gold.value, gold);
        ShowTimes(manager.playTime, info);
        bool best = LevelRecords.Current.Of(manager.ListPosition(manager.PlayingLevel)).Offer(star, manager.playTime);
        if (bestText != null) bestText.Node.SetActive(best);
        manager.SubmitGoldTotal();

        if (starImages.Count < star)
            EngineLog.Error($"UIGameFinishPanel: {star} stars earned but only {starImages.Count} star images.");
        for (int i = 0; i < Math.Min(star, starImages.Count); i++)
            if (starImages[i] != null) starImages[i].sprite = brightStarSprite;
    }

    private void ShowTimes(float playTime, LevelInfo info)
    {
        if (timeText != null) timeText.text = "TIME " + FormatSeconds(playTime);
        if (limitsText != null)
            limitsText.text = $"3 \u2605 UP TO {FormatSeconds(info.threeStarTime)}   \u2022   2 \u2605 UP TO {FormatSeconds(info.twoStarTime)}";
    }

    /// <summary>A play time as shown on the panels: tenths of a second below a minute ("9.4 s"), then "1:05.2".</summary>
    public static string FormatSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) return "-";
        // Tenths taken down, so a time shown never looks better than a star limit it missed; rounded to a thousandth
        // first, so a stored 8.4 (8.3999996 in single precision) still shows as 8.4.
        double tenths = Math.Floor(Math.Round(seconds * 10.0, 3));
        if (tenths < 600) return (tenths / 10).ToString("0.0", CultureInfo.InvariantCulture) + " s";
        long whole = (long)tenths;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", whole / 600, whole / 10 % 60, whole % 10);
    }

    /// <summary>Stars and gold for a play time: up to threeStarTime three, up to twoStarTime two, else one (bounds included).</summary>
    public static (int stars, int gold) Grade(float playTime, LevelInfo info)
    {
        if (playTime <= info.threeStarTime) return (3, info.threeStarGold);
        if (playTime <= info.twoStarTime) return (2, info.twoStarGold);
        return (1, info.oneStarGold);
    }

    private void OnResetBtn()
    {
        Manager().CloseAll(false);
        GameManager.instance.SwitchLevel();
    }

    /// <summary>Advances the stored current level; after a replay from the map, plays the level after the replayed one instead.</summary>
    private void OnNextLevelBtn()
    {
        Manager().CloseAll(false);
        var manager = GameManager.instance;
        if (manager.replayLevel > 0)
        {
            manager.NextAfterReplay();
            return;
        }
        PrefsManager.currentLevel.value = Counter.Add(PrefsManager.currentLevel.value, 1);
        manager.SwitchLevel();
    }

    private UIMgr Manager() => mgr ?? GameMain.Ins.UIMgr;
}
