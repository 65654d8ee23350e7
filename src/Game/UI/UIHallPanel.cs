using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;
using R3;

namespace KestrelGame.UI;

/// <summary>
/// The screen before a level: the player's gold, the level's number and name, the start button (which starts play
/// and fades the hall out), the LEVELS button that opens the level map, the RANKS button that opens the
/// leaderboard over the hall, and the house-ad promotions of slot 1 in rotation once the catalogue answered.
/// The first time the hall shows a level after the last one of the list, it celebrates once that every level has
/// been cleared.
/// </summary>
public sealed class UIHallPanel : UIAnimCanvasGroup
{
    /// <summary>Fade-out of the hall when play starts, seconds.</summary>
    public const float FadeOutSeconds = 0.3f;

    /// <summary>Content references.</summary>
    internal Text? goldText;
    internal Button? startBtn;
    internal Text? levelText;
    internal Text? levelNameText;
    internal Button? levelsBtn;
    /// <summary>The "all levels cleared" banner; hidden unless this hall is the moment.</summary>
    internal Node? clearedNode;
    internal Button? ranksBtn;
    /// <summary>The house-ad card: hidden until a promotion's picture is there; choosing it opens the link.</summary>
    internal Node? promoCard;
    internal RawImage? promoImage;
    internal Button? promoBtn;

    /// <summary>House-ad slot shown in the hall, and seconds per promotion.</summary>
    public const int PromoSlot = 1;
    public const float PromoSeconds = 5f;

    [RunTimeState] private KestrelAD.PlayUnit? _promoUnit;
    [RunTimeState] internal KestrelADItemStruct? shownPromo;

    protected override void Start()
    {
        if (goldText != null)
            PrefsManager.gold.observable
                .Subscribe(goldText, static (gold, text) => text.text = gold.ToString(CultureInfo.InvariantCulture))
                .AddTo(this);
        else EngineLog.Error($"UIHallPanel on {Node.Name}: goldText is not set.");

        if (startBtn != null) startBtn.onClick.AddListener(OnStartBtn);
        else EngineLog.Error($"UIHallPanel on {Node.Name}: startBtn is not set; play cannot start.");
        levelsBtn?.onClick.AddListener(OnLevelsBtn);
        if (ranksBtn != null) ranksBtn.onClick.AddListener(OnRanksBtn);
        if (promoBtn != null) promoBtn.onClick.AddListener(OnPromoBtn);
        if (promoCard != null) promoCard.SetActive(false);
        ShowLevel();
    }

    // A play unit takes the slot's entries as they are when it is made, so it is made once the catalogue answered.
    protected override void Update()
    {
        base.Update();
        if (_promoUnit != null || GameMain.Ins?.HouseAds is not { HaveInfo: true } ads) return;
        _promoUnit = ads.CreatPlayer(PromoSlot, PlayMode.Random, PromoSeconds);
        _promoUnit.OnPlay = ShowPromo;
        _promoUnit.Play();
    }

    private void ShowPromo(KestrelADItemStruct item)
    {
        if (promoCard == null || promoImage == null) return;
        shownPromo = item;
        promoImage.texture = item.texture;
        promoCard.SetActive(true);
    }

    private void OnPromoBtn()
    {
        if (shownPromo != null) LinkOpener.Current.Open(shownPromo.LinkUrl);
    }

    protected override void OnDestroy()
    {
        _promoUnit?.Close();
        base.OnDestroy();
    }

    /// <summary>Shows the level about to be played, and the all-cleared moment when this is it.</summary>
    internal void ShowLevel()
    {
        var manager = GameManager.instance;
        int level = manager.PlayingLevel;
        var list = GameDataManager.instance.levelData.levelList;
        int position = manager.ListPosition(level);
        if (levelText != null) levelText.text = string.Format("LEVEL {0}", level);
        if (levelNameText != null) levelNameText.text = position > 0 ? LevelNames.Current.Of(list[position - 1]) : "";

        bool moment = false;
        if (manager.replayLevel == 0 && list.Count > 0 && PrefsManager.currentLevel.value > list.Count)
        {
            var shown = LevelRecords.Current.allCleared;
            moment = shown.Value == 0;
            shown.Value = 1;
        }
        if (clearedNode != null) clearedNode.SetActive(moment);
        if (moment) EngineLog.Info("Every level has been cleared; the levels start again from the first.");
    }

    private void OnLevelsBtn()
    {
        var map = Manager().CreateUIByPath(Const.UILevelMapPanel_Path);
        if (map == null) EngineLog.Error($"UIHallPanel: the level map {Const.UILevelMapPanel_Path} did not open.");
    }

    private UIMgr Manager() => mgr ?? GameMain.Ins.UIMgr;

    private void OnRanksBtn() => Manager().CreateUIByPath(Const.UILeaderboardPanel_Path, true);

    private void OnStartBtn()
    {
        // Opens the game and input panels at once, before the hall starts fading.
        GameManager.instance.gameState.Value = GameState.Playing;
        PlayAnim(0, FadeOutSeconds, Close, 0);
    }
}
