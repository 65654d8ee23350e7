using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;
using R3;

namespace KestrelGame.UI;

/// <summary>
/// The screen before a level: the player's gold, the start button, which starts play and fades the hall out, and
/// the RANKS button, which opens the leaderboard over the hall.
/// </summary>
public sealed class UIHallPanel : UIAnimCanvasGroup
{
    /// <summary>Fade-out of the hall when play starts, seconds.</summary>
    public const float FadeOutSeconds = 0.3f;

    /// <summary>Content references.</summary>
    internal Text? goldText;
    internal Button? startBtn;
    internal Button? ranksBtn;

    protected override void Start()
    {
        if (goldText != null)
            PrefsManager.gold.observable
                .Subscribe(goldText, static (gold, text) => text.text = gold.ToString(CultureInfo.InvariantCulture))
                .AddTo(this);
        else EngineLog.Error($"UIHallPanel on {Node.Name}: goldText is not set.");

        if (startBtn != null) startBtn.onClick.AddListener(OnStartBtn);
        else EngineLog.Error($"UIHallPanel on {Node.Name}: startBtn is not set; play cannot start.");

        if (ranksBtn != null) ranksBtn.onClick.AddListener(OnRanksBtn);
    }

    private void OnRanksBtn() => (mgr ?? GameMain.Ins.UIMgr).CreateUIByPath(Const.UILeaderboardPanel_Path, true);

    private void OnStartBtn()
    {
        // Opens the game and input panels at once, before the hall starts fading.
        GameManager.instance.gameState.Value = GameState.Playing;
        PlayAnim(0, FadeOutSeconds, Close, 0);
    }
}
