/*
 * Carries a nickname that RankConnect.SendNickname has already adopted on the client; a reply with
 * a non-null name then replaces it.
 */
using KestrelBasic.Common;
using KestrelGame.Base;

namespace KestrelGame.Net;

/// <summary>Sets the player's nickname; answered by a <see cref="NickNameBack"/>.</summary>
[MessageID(MessageID.MainID_Game, MessageID.SubID_RankSendNickName)]
public sealed class GameRankNickName : JsonMessage
{
    public int KindID = 1;
    public string? Machine;
    public string? NickName;

    /// <summary>
    /// Leaves Machine and NickName null.
    /// </summary>
    public GameRankNickName() { }

    public GameRankNickName(string nick)
    {
        Machine = CommonTool.GetMachineID();
        NickName = nick;
    }
}
