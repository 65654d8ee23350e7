using KestrelBasic.Common;

namespace KestrelGame.Net;

/// <summary>A ranking (reply 20006): the top entries and the asking player's own line.</summary>
public sealed class GameRankList : JsonMessage
{
    public List<GameRankListInfo>? list;
    public int UserRank;
    public string? UserNickName;
    public float UserNum;
    public int UserCountryID;
    public int RankType;
}
