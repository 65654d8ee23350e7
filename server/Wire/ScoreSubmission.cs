namespace Demolition.Server.Wire;

/// <summary>Request 20005: a score (the game's GameRank record).</summary>
public sealed class ScoreSubmission : MachineRecord
{
    public string? NickName;
    public int RankType;
    public float Num;
}
