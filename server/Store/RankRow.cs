namespace Demolition.Server.Store;

/// <summary>One player's line in a ranking: 1-based rank, machine identifier, nickname, best value, country.</summary>
public sealed record RankRow(int Rank, string Machine, string NickName, double Value, int Country);
