/*
 * Takes the game's four statistics messages through one route. Handle checks the id, reads the
 * body within its limit, decodes it and picks a handler by id. Each handler parses its record with
 * Read, checks the remaining fields, calls the store and wraps the answer with Reply. Checks come
 * before the store call, so a refused message leaves no trace.
 */
using System.Globalization;
using Demolition.Server.Store;
using Demolition.Server.Wire;
using KestrelBasic.Common;
using KestrelGame.Net;

namespace Demolition.Server.Endpoints;

/// <summary>
/// POST /GameStatic.asmx/GameStaticData{id}: the statistics and leaderboard messages. The body is the record's JSON
/// through the client's send substitution; a reply is the 4-byte id and the reply record's JSON, through the inverse
/// of the client's receive substitution. Unknown id: 404. A body that does not decode, is not the record, is over
/// 64 KB or holds a bad value: 400, and nothing is stored.
/// </summary>
public static class StatisticsEndpoint
{
    public const int MaxNickNameLength = 32;
    public const int MaxMachineLength = 64;
    /// <summary>
    /// Also sets the length of the public leaderboard.
    /// </summary>
    public const int TopCount = 50;

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/GameStatic.asmx/GameStaticData{id}", Handle);

    private static async Task<IResult> Handle(string id, HttpRequest request, IRankStore store, CancellationToken ct)
    {
        // NumberStyles.None accepts digits alone, so a sign or a space gives 404. The id is
        // settled before the body is read.
        if (!uint.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out uint messageId) || !IsKnown(messageId))
            return Results.NotFound();
        var body = await BodyReader.ReadAsync(request, ct);
        if (body == null) return BodyReader.TooLarge();
        // Works on the array itself: the handlers below parse the same buffer, so this must run
        // once and before them.
        MessageWire.DecodeRequest(body);
        // The last arm stands for 20008, the one id IsKnown still lets through. A new id needs its
        // own arm here as well as an entry in IsKnown, or it would be handled as a nickname.
        return messageId switch
        {
            20005 => await Score(body, store, ct),
            20006 => await Ranking(body, store, ct),
            20007 => await Country(body, store, ct),
            _ => await NickName(body, store, ct),
        };
    }

    private static bool IsKnown(uint id) => id is 20005 or 20006 or 20007 or 20008;

    private static async Task<IResult> Score(byte[] body, IRankStore store, CancellationToken ct)
    {
        // Read returns null on success, so the pattern matches only when there is an error to
        // send; m is usable after this line.
        if (Read<ScoreSubmission>(body, out var m) is { } bad) return bad;
        if (NickNameProblem(m.NickName) is { } nick) return BodyReader.Bad(nick);
        if (m.RankType is not (1 or 2)) return BodyReader.Bad("RankType must be 1 or 2");
        // NaN and the infinities stop here, since they have no sensible place in a ranking ordered
        // by value.
        if (!float.IsFinite(m.Num)) return BodyReader.Bad("Num is not a finite number");
        // Neither string can be null here: Read has checked Machine and NickNameProblem has
        // checked NickName.
        await store.SubmitScoreAsync(m.Machine!, m.NickName!, m.RankType, m.Num, ct);
        return Reply(20005, null);
    }

    private static async Task<IResult> Ranking(byte[] body, IRankStore store, CancellationToken ct)
    {
        if (Read<RankQuery>(body, out var m) is { } bad) return bad;
        if (m.rankType is not (1 or 2)) return BodyReader.Bad("rankType must be 1 or 2");
        // Passing the machine adds the asking player's own line, even when it lies below the top
        // rows.
        var ranking = await store.GetRankingAsync(m.rankType, m.Machine, TopCount, ct);
        return Reply(20006, ToGameRankList(ranking));
    }

    private static async Task<IResult> Country(byte[] body, IRankStore store, CancellationToken ct)
    {
        if (Read<CountryRequest>(body, out var m) is { } bad) return bad;
        await store.SetCountryAsync(m.Machine!, m.CountryID, ct);
        return Reply(20007, new CountryBack { KindID = m.KindID, Machine = m.Machine, CountryID = m.CountryID });
    }

    private static async Task<IResult> NickName(byte[] body, IRankStore store, CancellationToken ct)
    {
        if (Read<NickNameRequest>(body, out var m) is { } bad) return bad;
        if (NickNameProblem(m.NickName) is { } nick) return BodyReader.Bad(nick);
        await store.SetNickNameAsync(m.Machine!, m.NickName!, ct);
        return Reply(20008, new NickNameBack { KindID = m.KindID, Machine = m.Machine, NickName = m.NickName });
    }

    /// <summary>
    /// A player without a value of this type gets UserRank 0, which cannot be mistaken for a place
    /// because ranks start at 1. Values narrow from the store's double to the wire's float.
    /// </summary>
    internal static GameRankList ToGameRankList(Ranking r) => new()
    {
        list = r.Top.Select(e => new GameRankListInfo
        {
            Rank = e.Rank,
            NickName = e.NickName,
            Num = (float)e.Value,
            CountryID = e.Country,
            Machine = e.Machine,
        }).ToList(),
        UserRank = r.Own?.Rank ?? 0,
        UserNickName = r.OwnNickName,
        UserNum = (float)(r.Own?.Value ?? 0),
        UserCountryID = r.OwnCountry,
        RankType = r.RankType,
    };

    /// <summary>Reads the record; none when it fits, else the 400 to answer.</summary>
    private static IResult? Read<T>(byte[] body, out T record) where T : MachineRecord, new()
    {
        if (!JsonWire.TryRead<T>(body, out var value, out var error))
        {
            // The record is null on this path, so callers must return the error before touching
            // it.
            record = null!;
            return BodyReader.Bad("body is not a " + typeof(T).Name + " record: " + error);
        }
        record = value!;
        if (string.IsNullOrEmpty(record.Machine) || record.Machine.Length > MaxMachineLength)
            return BodyReader.Bad($"Machine must be 1 to {MaxMachineLength} characters");
        return null;
    }

    private static string? NickNameProblem(string? nick)
    {
        if (nick == null) return "NickName is missing";
        // Counts Unicode code points, not UTF-16 units: an emoji stored as a surrogate pair counts
        // once. An empty nickname passes.
        if (nick.EnumerateRunes().Count() > MaxNickNameLength) return $"NickName is longer than {MaxNickNameLength} characters";
        return null;
    }

    /// <summary>
    /// A null record sends the id with an empty payload, as the score reply does.
    /// </summary>
    private static IResult Reply(uint id, JsonMessage? record) =>
        Results.Bytes(MessageWire.EncodeReply(id, record == null ? [] : record.GetBytes()), "application/octet-stream");
}
