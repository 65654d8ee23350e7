/*
 * Carries one leaderboard value, which RankConnect.SendRequest builds from its current nickname
 * and hands to the message manager's Send.
 */
using KestrelBasic.Common;
using KestrelGame.Base;

namespace KestrelGame.Net;

/// <summary>A submitted score; sent without reply.</summary>
[MessageID(MessageID.MainID_Game, MessageID.SubID_RankSend)]
public sealed class GameRank : JsonMessage
{
    public int KindID = 1;
    public string? Machine;
    public string? NickName;
    public int RankType;
    public float Num;

    /// <summary>
    /// Leaves Machine null and RankType at 0, which names no ranking.
    /// </summary>
    public GameRank() { }

    public GameRank(string nickname, RankType ranktype, float value)
    {
        Machine = CommonTool.GetMachineID();
        NickName = nickname;
        RankType = (int)ranktype;
        Num = value;
    }
}
