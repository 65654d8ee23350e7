/*
 * Names the ranking RankConnect.SendQuest wants; its reply reaches afterGetResult, as null when it
 * could not be read.
 */
using KestrelBasic.Common;
using KestrelGame.Base;

namespace KestrelGame.Net;

/// <summary>Asks for a ranking; answered by a <see cref="GameRankList"/>.</summary>
[MessageID(MessageID.MainID_Game, MessageID.SubID_RankQuest)]
public sealed class PlayerRankDataQuest : JsonMessage
{
    public int KindID = 1;
    public string? Machine;
    public int rankType;

    public PlayerRankDataQuest() { }

    public PlayerRankDataQuest(RankType type)
    {
        Machine = CommonTool.GetMachineID();
        // Held as the enum's number: Score gives 1, Star gives 2.
        rankType = (int)type;
    }
}
