namespace KestrelGame.Net;

/// <summary>What a ranking is about.</summary>
public enum RankType
{
    Score = 1,
    Star = 2,
}
