namespace Demolition.Server.Store;

/// <summary>
/// The top of a ranking and the asking player's own line: <see cref="Own"/> is none when the player has no value
/// of this type; <see cref="OwnNickName"/> and <see cref="OwnCountry"/> are known once the player sent anything.
/// </summary>
public sealed record Ranking(int RankType, IReadOnlyList<RankRow> Top, RankRow? Own, string? OwnNickName, int OwnCountry);
