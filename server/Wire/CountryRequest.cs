namespace Demolition.Server.Wire;

/// <summary>Request 20007: the player's country (the game's GameRankCountry record).</summary>
public sealed class CountryRequest : MachineRecord
{
    public int CountryID;
}
