/*
 * Checks the rank type, asks the store for the same number of top rows as the game's ranking
 * message, and copies them into records that leave out the machine.
 */
using Demolition.Server.Store;

namespace Demolition.Server.Endpoints;

/// <summary>GET /api/leaderboard/{rankType}: the ranking as plain JSON, for people and tools (no machine identifiers).</summary>
public static class LeaderboardEndpoint
{
    public sealed record Entry(int rank, string nickName, float value, int country);

    public sealed record Board(int rankType, string store, IReadOnlyList<Entry> entries);

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/leaderboard/{rankType}", Handle);

    private static async Task<IResult> Handle(string rankType, IRankStore store, CancellationToken ct)
    {
        if (rankType is not ("1" or "2")) return BodyReader.Bad("rank type must be 1 (score) or 2 (star)");
        // One digit is certain here, so "2" becomes '2' - '0' = 2.
        int type = rankType[0] - '0';
        // A null machine makes the store skip the player's own line.
        var r = await store.GetRankingAsync(type, null, StatisticsEndpoint.TopCount, ct);
        return Results.Json(new Board(type, store.Kind, r.Top.Select(e => new Entry(e.Rank, e.NickName, (float)e.Value, e.Country)).ToList()));
    }
}
