using KestrelBasic.Common;

namespace KestrelGame.Net;

/// <summary>One entry of a <see cref="GameRankList"/>.</summary>
public sealed class GameRankListInfo : JsonMessage
{
    public int Rank;
    public string? NickName;
    public float Num;
    public int CountryID;
    public string? Machine;
}
