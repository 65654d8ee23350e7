namespace Demolition.Server.Wire;

/// <summary>Request 20008: the player's nickname (the game's GameRankNickName record).</summary>
public sealed class NickNameRequest : MachineRecord
{
    public string? NickName;
}
