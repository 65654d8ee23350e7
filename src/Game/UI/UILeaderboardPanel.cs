using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.Common;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Net;

namespace KestrelGame.UI;

/// <summary>
/// The leaderboard over the hall: asks the service for the score ranking when it opens and shows rank, nickname and
/// value of the top entries and the player's own line. While no answer has come it says it is asking; when the
/// request fails (no service, a time-out, an error status) it says the service does not answer. The game plays on
/// either way: nothing here waits.
/// </summary>
public sealed class UILeaderboardPanel : UIBase
{
    public const string AskingText = "Asking the leaderboard service...";
    public const string NoAnswerText = "The leaderboard service does not answer.";
    public const string EmptyText = "No scores yet: finish a level to be the first.";

    /// <summary>Content references.</summary>
    internal Text? statusText;
    internal Text? ownText;
    internal Button? closeBtn;
    // Three parallel lists, one entry per row (lists of components are remapped when the panel is instantiated).
    internal List<Text> rankTexts = new();
    internal List<Text> nickTexts = new();
    internal List<Text> valueTexts = new();

    [RunTimeState] private RankConnect? _rank;
    [RunTimeState] private NetMgr? _net;
    [RunTimeState] private Action<GameRankList?>? _onResult;
    [RunTimeState] private Action<string>? _onError;

    /// <summary>True once an answer or a failure arrived for this opening.</summary>
    [field: RunTimeState] internal bool Answered { get; private set; }

    protected override void Start()
    {
        if (closeBtn != null) closeBtn.onClick.AddListener(Close);
        else EngineLog.Error($"UILeaderboardPanel on {Node.Name}: closeBtn is not set.");
        Ask();
    }

    private void Ask()
    {
        var root = GameMain.Ins;
        if (root?.RankConnect == null || root.NetMgr == null)
        {
            Show(NoAnswerText, null);
            return;
        }
        _rank = root.RankConnect;
        _net = root.NetMgr;
        _onResult = OnResult;
        _onError = OnError;
        _rank.afterGetResult = _onResult;
        _net.ResisterErrorListener(_onError);
        Show(AskingText, null);
        Answered = false;
        _rank.SendQuest(RankType.Score);
    }

    private void OnResult(GameRankList? list)
    {
        if (IsDestroyed) return;
        Answered = true;
        if (list == null) { Show(NoAnswerText, null); return; }
        Show(list.list is { Count: > 0 } ? "" : EmptyText, list);
    }

    // The message manager's errors carry no message id: while this panel waits, any failure means no ranking.
    private void OnError(string error)
    {
        if (IsDestroyed || Answered) return;
        Answered = true;
        EngineLog.Warning("Leaderboard: " + error);
        Show(NoAnswerText, null);
    }

    private void Show(string status, GameRankList? list)
    {
        if (statusText != null) statusText.text = status;
        var entries = list?.list ?? [];
        int count = Math.Min(rankTexts.Count, Math.Min(nickTexts.Count, valueTexts.Count));
        for (int i = 0; i < count; i++)
        {
            var e = i < entries.Count ? entries[i] : null;
            rankTexts[i].text = e == null ? "" : e.Rank.ToString(CultureInfo.InvariantCulture);
            Fit(nickTexts[i], e?.NickName ?? "");
            valueTexts[i].text = e == null ? "" : Value(e.Num);
        }
        if (ownText == null) return;
        ownText.text = list == null ? ""
            : list.UserRank > 0 ? $"YOU  #{list.UserRank}  {list.UserNickName}  {Value(list.UserNum)}"
            : "YOU  not ranked yet";
    }

    internal static string Value(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Nicknames may be 32 characters long: one too wide for its row is cut short with "...".</summary>
    internal static void Fit(Text text, string value)
    {
        text.text = value;
        float room = text.rectTransform.rect.width;
        for (int n = value.Length - 1; n > 0 && text.preferredWidth > room; n--) text.text = value[..n] + "...";
    }

    protected override void OnDestroy()
    {
        if (_rank != null && _rank.afterGetResult == _onResult) _rank.afterGetResult = null;
        if (_net != null && _onError != null) _net.UnResisterErrorListener(_onError);
        base.OnDestroy();
    }
}
