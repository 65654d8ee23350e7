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
/// The screen after a won level: the level, the stars earned for the play time, the gold paid for them (added to
/// the stored gold when the panel opens), and buttons to retry the level or go on to the next.
/// </summary>
public sealed class UIGameFinishPanel : UIBase
{
    /// <summary>Content references.</summary>
    internal Text? levelText;
    internal Text? goldText;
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
        if (levelText != null) levelText.text = string.Format("LV{0}", PrefsManager.currentLevel.value);

        var manager = GameManager.instance;
        var info = manager.levelInfo;
        if (info == null)
        {
            EngineLog.Error("UIGameFinishPanel: no level has been played; nothing is graded or paid.");
            return;
        }
        var (stars, gold) = Grade(manager.playTime, info);
        star = stars;
        if (goldText != null) goldText.text = gold.ToString(CultureInfo.InvariantCulture);
        PrefsManager.gold.value += gold;
        manager.SubmitGoldTotal();

        if (starImages.Count < star)
            EngineLog.Error($"UIGameFinishPanel: {star} stars earned but only {starImages.Count} star images.");
        for (int i = 0; i < Math.Min(star, starImages.Count); i++)
            if (starImages[i] != null) starImages[i].sprite = brightStarSprite;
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

    private void OnNextLevelBtn()
    {
        Manager().CloseAll(false);
        PrefsManager.currentLevel.value += 1;
        GameManager.instance.SwitchLevel();
    }

    private UIMgr Manager() => mgr ?? GameMain.Ins.UIMgr;
}
