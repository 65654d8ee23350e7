using KestrelGame.Base;
using KestrelGame.Net;
using KestrelGame.Prefs;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// Submits the player's gold total to the leaderboard as a score. The finish panel calls it once it has paid
    /// the level's gold, so the total includes this level. Sent and forgotten: without a service nothing happens.
    /// </summary>
    public void SubmitGoldTotal()
    {
        if (GameMain.Ins?.RankConnect is not { } rank) return;
        rank.SendRequest(PrefsManager.gold.value, RankType.Score);
    }
}
