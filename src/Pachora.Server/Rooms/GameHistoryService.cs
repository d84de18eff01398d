/*
 * Reads finished games back for the players who sat in them. The caller's own seat rows drive both
 * requests: the history pages through them and then fetches the matching records and all seats in
 * two more queries, while a single game is opened only after the caller's seat is found. Both
 * build the same summary through one helper, and nothing is written.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Storage;

namespace Pachora.Server.Rooms;

/// <summary>
/// A player's kept online games: the history ("getGameHistory") and one game's record ("getGameRecord"). A game is
/// shown only to the accounts that sat in it; to anyone else it does not exist.
/// </summary>
public sealed class GameHistoryService(ServerDb db)
{
    public async Task<IResult> HistoryAsync(HttpContext http, GameHistoryRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (request.Page is < 0 or > 100_000)
            return Replies.Invalid("page: 0 to 100000");
        if (request.PageSize is < 1 or > GameHistoryReply.MaxPageSize)
            return Replies.Invalid($"pageSize: 1 to {GameHistoryReply.MaxPageSize}");
        var size = request.PageSize;
        // The tournament id breaks ties between equal times, so rows don't shift between pages.
        // One row more than asked is read to learn whether another page follows: with a size of
        // 20, 21 rows set More and the last is cut off.
        var mine = await db.GameSeats.AsNoTracking()
            .Where(s => s.AccountId == me)
            .OrderByDescending(s => s.CreatedAt).ThenByDescending(s => s.TournamentId)
            .Skip(request.Page * size)
            .Take(size + 1)
            .ToListAsync();
        var page = mine.Take(size).ToList();
        var ids = page.Select(s => s.TournamentId).ToList();
        // Only the columns a summary needs are selected, which leaves the long game logs in the
        // database.
        var records = await db.GameRecords.AsNoTracking()
            .Where(g => ids.Contains(g.TournamentId))
            .Select(g => new { g.TournamentId, g.Mode, g.EntryFee, g.Voided })
            .ToDictionaryAsync(g => g.TournamentId);
        var seats = (await db.GameSeats.AsNoTracking().Where(s => ids.Contains(s.TournamentId)).ToListAsync())
            .ToLookup(s => s.TournamentId);
        // A seat without a record is dropped, so a page may hold fewer games than its size while
        // More is still true.
        var games = page.Where(s => records.ContainsKey(s.TournamentId)).Select(s =>
        {
            var g = records[s.TournamentId];
            return Summary(s, g.Mode, g.EntryFee, g.Voided, seats[s.TournamentId], me);
        }).ToArray();
        return TypedResults.Json(new GameHistoryReply { Games = games, Page = request.Page, More = mine.Count > size }, ApiJson.Default.GameHistoryReply);
    }

    public async Task<IResult> RecordAsync(HttpContext http, GameRecordRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!Validation.IsId(request.TournamentId))
            return Replies.Invalid("tournamentId");
        var id = request.TournamentId;
        var seats = await db.GameSeats.AsNoTracking().Where(s => s.TournamentId == id).OrderBy(s => s.Seat).ToListAsync();
        var own = seats.FirstOrDefault(s => s.AccountId == me);
        // Without a seat of the caller the record isn't even queried.
        var record = own is null ? null : await db.GameRecords.AsNoTracking().FirstOrDefaultAsync(g => g.TournamentId == id);
        // A game the caller did not sit in is answered as a game that does not exist.
        if (own is null || record is null)
            return Replies.NotFound("game");
        // Places "2,0,1" becomes [2, 0, 1]. An empty log is tested apart because splitting ""
        // would give one empty line instead of none.
        return TypedResults.Json(new GameRecordReply
        {
            Game = Summary(own, record.Mode, record.EntryFee, record.Voided, seats, me),
            Prize = record.Prize,
            SeedSha256 = record.SeedSha256,
            Seed = record.Seed,
            Places = [.. record.Places.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture))],
            Log = record.Log.Length == 0 ? [] : record.Log.Split('\n'),
        }, ApiJson.Default.GameRecordReply);
    }

    /// <summary>
    /// Place and Coins come from the caller's own seat, the list from all seats. They are sorted
    /// here because the history query loads them unordered. A seat without an account never matches
    /// me, so You stays false. The date gets a literal Z with no conversion, so CreatedAt must
    /// already be UTC.
    /// </summary>
    private static GameSummary Summary(GameSeat own, string mode, int fee, bool voided, IEnumerable<GameSeat> seats, string me) => new()
    {
        TournamentId = own.TournamentId,
        Date = own.CreatedAt.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        Mode = mode,
        Fee = fee,
        Seats = [.. seats.OrderBy(s => s.Seat).Select(s => new GameSeatInfo
        {
            Seat = s.Seat,
            SeatId = s.SeatId,
            Kind = s.IsBot ? "bot" : "person",
            Place = s.Place,
            You = s.AccountId == me,
        })],
        Place = own.Place,
        Coins = own.Coins,
        Voided = voided,
    };
}
