namespace Demolition.Server.Store;

/// <summary>
/// Where players and their best values live. Every operation is atomic on its own, so any number of service
/// instances may share one store.
/// </summary>
public interface IRankStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>Keeps <paramref name="value"/> when it beats the player's best of this type; records the nickname.</summary>
    Task SubmitScoreAsync(string machine, string nickName, int rankType, double value, CancellationToken ct = default);

    Task SetCountryAsync(string machine, int country, CancellationToken ct = default);

    Task SetNickNameAsync(string machine, string nickName, CancellationToken ct = default);

    /// <summary>The best <paramref name="top"/> of a type, highest first (ties: who got there first), and <paramref name="machine"/>'s line.</summary>
    Task<Ranking> GetRankingAsync(int rankType, string? machine, int top, CancellationToken ct = default);
}
