using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.AD;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace KestrelGame.UI;

/// <summary>
/// The finish panel's "x2" offer: a rewarded video (placement <see cref="RuleId"/>) that, only if the reward was
/// earned, pays the level's gold a second time, stored like the first payment. The button shows only while the
/// placement has an ad ready and the offer has not been taken; it is asked for again each time the panel opens.
/// Main thread.
/// </summary>
public sealed class GoldDoubler : Component
{
    public const int RuleId = 2;

    /// <summary>Content references.</summary>
    internal Button? doubleBtn;
    /// <summary>The finish panel whose gold amount is shown again, doubled.</summary>
    internal UIGameFinishPanel? panel;

    [RunTimeState] private ADPlayHelper? _helper;
    [RunTimeState] private int _gold;
    [RunTimeState] private bool _taken;

    protected override void Awake() => doubleBtn?.onClick.AddListener(OnDoubleBtn);

    protected override void OnEnable()
    {
        _taken = false;
        _gold = 0;
        var info = GameManager.HasInstance ? GameManager.instance.levelInfo : null;
        if (info != null) _gold = UIGameFinishPanel.Grade(GameManager.instance.playTime, info).gold;
        if (Center() is { } center)
        {
            _helper = new ADPlayHelper(center, [RuleId]) { OnPlay = OnPlayed };
            _helper.Load();
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        _helper?.Release();
        _helper = null;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool offer = !_taken && _gold > 0 && Center() is { } center && center.CanPlay(RuleId);
        if (doubleBtn != null && doubleBtn.Node.ActiveSelf != offer) doubleBtn.Node.SetActive(offer);
    }

    private void OnDoubleBtn()
    {
        if (_taken || _helper == null) return;
        _taken = true;
        _helper.Play();
        Refresh();
    }

    /// <summary>The rewarded video's outcome: empty when the reward was earned.</summary>
    private void OnPlayed(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            EngineLog.Info($"x2: the rewarded video ended without a reward ({error}); nothing more is paid.");
            return;
        }
        PrefsManager.gold.value = Counter.Add(PrefsManager.gold.value, _gold);
        if (GameManager.HasInstance) GameManager.instance.SubmitGoldTotal();
        if (panel?.goldText != null) panel.goldText.text = (_gold * 2).ToString(CultureInfo.InvariantCulture);
        if (panel?.goldGun is { num: not null } gun)
        {
            gun.SetData(_gold, _gold * 2, UIGameFinishPanel.GoldRollSeconds);
            gun.GunDong();
        }
    }

    private static ADCenter? Center() => GameMain.Ins.IsAlive() ? GameMain.Ins.ADCenter : null;
}
