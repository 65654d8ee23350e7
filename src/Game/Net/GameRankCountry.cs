/*
 * Carries a country choice that RankConnect.SendCountryID has already stored on the client; a
 * readable reply then overwrites that stored value.
 */
using KestrelBasic.Common;
using KestrelGame.Base;

namespace KestrelGame.Net;

/// <summary>Sets the player's country; answered by a <see cref="CountryBack"/>.</summary>
[MessageID(MessageID.MainID_Game, MessageID.SubID_RankSendCountryID)]
public sealed class GameRankCountry : JsonMessage
{
    public int KindID = 1;
    public string? Machine;
    public int CountryID;

    /// <summary>
    /// Leaves Machine null and CountryID 0.
    /// </summary>
    public GameRankCountry() { }

    public GameRankCountry(int country)
    {
        Machine = CommonTool.GetMachineID();
        CountryID = country;
    }
}
