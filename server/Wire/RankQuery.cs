namespace Demolition.Server.Wire;

/// <summary>Request 20006: a ranking (the game's PlayerRankDataQuest record).</summary>
public sealed class RankQuery : MachineRecord
{
    public int rankType;
}
