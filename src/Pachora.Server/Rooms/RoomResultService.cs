using Microsoft.EntityFrameworkCore;
using Pachora.Rooms;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Tournaments;
using Pachora.Server.Wallet;

namespace Pachora.Server.Rooms;

/// <summary>
/// Pays paid games on their room's word. The room reports the seats (which were bots), the places and the game's
/// record; in one transaction the house stakes the bot seats into the escrow, the first place is paid (a bot's win
/// leaves the pot with the house) and the record is kept. A player's own claim pays nothing.
/// </summary>
public sealed class RoomResultService(ServerDb db, WriteGate gate, BalanceCache balances, TimeProvider time, Microsoft.Extensions.Options.IOptions<ServerOptions> options, ILogger<RoomResultService> log)
{
    private readonly int maxBalance = options.Value.Game.MaxBalance;

    private const int MaxLogLines = 20_000;

    /// <summary>The room's report. Answers whether it was taken; a repeat of a report already taken is taken again, paying nothing.</summary>
    public async Task<RoomResultOutcome> SettleAsync(GameReport report)
    {
        if (Check(report) is { } invalid)
        {
            ServerLog.RoomResultRefused(log, "-", invalid);
            return RoomResultOutcome.Invalid(invalid);
        }
        // The room's open tournament; once it is closed, the room's latest (a report repeated after it was taken).
        var tournament = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.OpenRoomId == report.RoomName)
            ?? await db.Tournaments.AsNoTracking().Where(t => t.RoomId == report.RoomName).OrderByDescending(t => t.CreatedAt).FirstOrDefaultAsync();
        if (tournament is null)
            return Refuse("-", "no tournament of this room", found: false);
        if (tournament.Status != "open")
        {
            var kept = await db.GameRecords.AsNoTracking().AnyAsync(g => g.TournamentId == tournament.Id && g.SeedSha256 == report.SeedSha256);
            return kept ? RoomResultOutcome.Taken(tournament.Id) : Refuse(tournament.Id, "the tournament is already closed");
        }
        if (tournament.EntryFee != report.Fee)
            return Refuse(tournament.Id, "the room's fee is not the tournament's");
        var bots = report.Seats.Count(s => s.IsBot);
        if (report.Seats.Count > tournament.NoOfPlayers || tournament.Joined + bots > tournament.NoOfPlayers)
            return Refuse(tournament.Id, "the room reports more seats than the tournament has");
        var winnerSeat = report.Seats[report.Places[0]];
        var winner = winnerSeat.IsBot ? null : winnerSeat.UserId;
        var tournamentId = tournament.Id;
        if (winner is not null && !await db.TournamentEntries.AsNoTracking().AnyAsync(e => e.TournamentId == tournamentId && e.AccountId == winner))
            return await VoidAsync(report, tournamentId);
        var now = time.GetUtcNow().UtcDateTime;
        var stake = bots * tournament.EntryFee;
        (int Paid, int House)? settled;
        using var moved = balances.Moving(winner);
        try
        {
        settled = await db.InTransactionAsync(gate, async d =>
        {
            if (stake > 0)
            {
                var escrow = await d.UpdateReturningAsync(
                    $"UPDATE \"Tournaments\" SET \"Joined\" = \"Joined\" + {bots}, \"Escrow\" = \"Escrow\" + {stake} WHERE \"Id\" = {tournamentId} AND \"Status\" = 'open' AND \"Joined\" + {bots} <= \"NoOfPlayers\" RETURNING \"Escrow\" AS \"Value\"");
                if (escrow is null)
                    return (false, ((int Paid, int House)?)null);
                await d.AddLedgerAsync(
                    WalletService.Row(null, null, LedgerKinds.HouseStake, tournamentId, "stake:" + tournamentId, 0, stake, 0, LedgerKinds.GameType, now),
                    WalletService.Row(null, tournamentId, LedgerKinds.HouseStake, "house", "stake:" + tournamentId + ":escrow", stake, 0, escrow.Value, LedgerKinds.GameType, now));
            }
            (int Paid, int House)? outcome;
            if (winner is null)
            {
                // Escrow is every seat's fee while the tournament is open, so the pot is seats × fee.
                var pot = await d.UpdateReturningAsync(
                    $"UPDATE \"Tournaments\" SET \"Status\" = 'over', \"OpenRoomId\" = NULL, \"WinnerId\" = NULL, \"ClosedAt\" = {now}, \"Prize\" = 0, \"Escrow\" = 0 WHERE \"Id\" = {tournamentId} AND \"Status\" = 'open' RETURNING \"Joined\" * \"EntryFee\" AS \"Value\"");
                if (pot is null)
                    return (false, null);
                await d.AddLedgerAsync(
                    WalletService.Row(null, tournamentId, LedgerKinds.HouseWin, "house", "housewin:" + tournamentId + ":escrow", 0, pot.Value, 0, LedgerKinds.GameType, now),
                    WalletService.Row(null, null, LedgerKinds.HouseWin, tournamentId, "housewin:" + tournamentId, pot.Value, 0, 0, LedgerKinds.GameType, now));
                outcome = (0, pot.Value);
            }
            else
            {
                var paid = await TournamentService.PayPrizeAsync(d, tournamentId, winner, now, maxBalance);
                if (paid is null)
                    return (false, null);
                outcome = paid;
            }
            Keep(d, report, tournamentId, tournament.EntryFee, winner, winner is null ? 0 : outcome.Value.Paid, voided: false, now);
            await d.SaveChangesAsync();
            return (true, outcome);
        });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // The same report taken twice at once: the other one settled it.
            return await db.GameRecords.AsNoTracking().AnyAsync(g => g.TournamentId == tournamentId && g.SeedSha256 == report.SeedSha256)
                ? RoomResultOutcome.Taken(tournamentId)
                : Refuse(tournamentId, "the tournament was settled meanwhile");
        }
        if (settled is null)
            return Refuse(tournamentId, winner is null ? "the tournament could not take the bots' stakes" : "the winner could not be paid");
        ServerLog.RoomResult(log, tournamentId, winner ?? "house", settled.Value.Paid, bots);
        return RoomResultOutcome.Taken(tournamentId);
    }

    /// <summary>
    /// A player's "tournamentOver": answered as before when the room made the caller the winner, refused and logged
    /// when the room says otherwise or has not reported yet. It never moves coins.
    /// </summary>
    public async Task<IResult> ClaimAsync(HttpContext http, TournamentOverRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId) || !http.IsCaller(request.Winner.WinnerId))
            return Replies.OtherPlayer();
        var tournamentId = request.TournamentId;
        var t = Validation.IsId(tournamentId)
            ? await db.Tournaments.AsNoTracking().Where(x => x.Id == tournamentId).Select(x => new { x.Status, x.WinnerId, x.Prize }).FirstOrDefaultAsync()
            : null;
        if (t is null)
            return Replies.NotFound("tournament");
        if (t.Status == "over" && t.WinnerId == me)
            return TypedResults.Json(new PrizeReply { Message = "true", Prize = t.Prize }, ApiJson.Default.PrizeReply);
        if (t.Status == "over" && t.WinnerId is null && await db.Ledger.AsNoTracking().AnyAsync(l => l.TournamentId == tournamentId && l.Kind == LedgerKinds.Refund))
        {
            ServerLog.Refused(log, "tournamentOver", me, "a win claim for a void game");
            return Replies.Refused("refused: the game was void and every fee paid in went back");
        }
        if (t.Status == "over")
        {
            ServerLog.Refused(log, "tournamentOver", me, "a win claim that the room's result contradicts");
            return Replies.Refused("refused: the room's result names another winner");
        }
        ServerLog.Refused(log, "tournamentOver", me, "a win claim before the room's result");
        return Replies.Refused("refused: the room has not reported this game; the prize is paid on its result");
    }

    /// <summary>
    /// The first place never paid its fee: nobody may win the others' coins with a seat it did not pay for, so the game
    /// is void, every fee paid in goes back and the record is kept.
    /// </summary>
    private async Task<RoomResultOutcome> VoidAsync(GameReport report, string tournamentId)
    {
        if (await RefundAllAsync(tournamentId, report) is not { } refunds)
            return Refuse(tournamentId, "the tournament was settled meanwhile");
        ServerLog.GameVoided(log, tournamentId, refunds);
        return RoomResultOutcome.Taken(tournamentId);
    }

    /// <summary>
    /// A tournament whose room can no longer report (lost with its process, or gone without a word): void, every fee
    /// paid in goes back. Answers the refunds made, or null when the tournament was not open (settled or voided before).
    /// </summary>
    public async Task<int?> VoidLostAsync(string tournamentId, string reason)
    {
        if (await RefundAllAsync(tournamentId, null) is not { } refunds)
            return null;
        ServerLog.LostGameVoided(log, tournamentId, refunds, reason);
        return refunds;
    }

    /// <summary>
    /// In one transaction: closes the tournament if it is still open and gives every seat's fee back from its escrow,
    /// keeping the report's record when there is one. The close is the guard, so a second void of the same tournament,
    /// at once or later, finds it closed and moves nothing. Null when it was not open.
    /// </summary>
    private async Task<int?> RefundAllAsync(string tournamentId, GameReport? report)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var refunded = new List<string>();
        try
        {
            return await db.InTransactionAsync(gate, async d =>
            {
                var fee = await d.UpdateReturningAsync(
                    $"UPDATE \"Tournaments\" SET \"Status\" = 'over', \"OpenRoomId\" = NULL, \"WinnerId\" = NULL, \"ClosedAt\" = {now}, \"Prize\" = 0, \"Escrow\" = 0 WHERE \"Id\" = {tournamentId} AND \"Status\" = 'open' RETURNING \"EntryFee\" AS \"Value\"");
                if (fee is null)
                    return (false, (int?)null);
                var paid = await d.TournamentEntries.Where(e => e.TournamentId == tournamentId).Select(e => e.AccountId).ToListAsync();
                var escrow = paid.Count * fee.Value;
                foreach (var account in paid)
                {
                    refunded.Add(account);
                    var balance = await d.UpdateReturningAsync(
                        $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {fee.Value} WHERE \"Id\" = {account} AND \"Balance\" <= {int.MaxValue - fee.Value} RETURNING \"Balance\" AS \"Value\"");
                    if (balance is null)
                        return (false, null);
                    escrow -= fee.Value;
                    await d.AddLedgerAsync(
                        WalletService.Row(account, null, LedgerKinds.Refund, tournamentId, "refund:" + tournamentId + ":" + account, fee.Value, 0, balance.Value, LedgerKinds.GameType, now),
                        WalletService.Row(null, tournamentId, LedgerKinds.Refund, account, "refund:" + tournamentId + ":" + account + ":escrow", 0, fee.Value, escrow, LedgerKinds.GameType, now));
                }
                if (report is not null)
                {
                    Keep(d, report, tournamentId, fee.Value, null, 0, voided: true, now);
                    await d.SaveChangesAsync();
                }
                return (true, (int?)paid.Count);
            });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // A refund key already written: another void of the same tournament got there first.
            return null;
        }
        finally
        {
            foreach (var account in refunded)
                balances.Changed(account);
        }
    }

    /// <summary>Adds the game's record and its seats, with the coins each seat's account won or lost.</summary>
    private static void Keep(ServerDb d, GameReport report, string tournamentId, int fee, string? winner, int prize, bool voided, DateTime now)
    {
        d.GameRecords.Add(new GameRecord
        {
            TournamentId = tournamentId,
            RoomId = report.RoomName,
            Seed = report.Seed,
            SeedSha256 = report.SeedSha256,
            Seats = string.Join('\n', report.Seats.Select(s => s.SeatId + " " + (s.IsBot ? "bot" : s.UserId))),
            Places = string.Join(',', report.Places),
            Log = string.Join('\n', report.Log),
            WinnerId = winner,
            Mode = report.Mode.Length <= 16 ? report.Mode : report.Mode[..16],
            EntryFee = fee,
            Prize = prize,
            Voided = voided,
            CreatedAt = now,
        });
        for (var i = 0; i < report.Seats.Count; i++)
        {
            var seat = report.Seats[i];
            var coins = seat.IsBot || voided ? 0 : seat.UserId == winner ? prize - fee : -fee;
            d.GameSeats.Add(new GameSeat
            {
                TournamentId = tournamentId,
                Seat = i,
                SeatId = seat.SeatId,
                AccountId = seat.UserId,
                IsBot = seat.IsBot,
                Place = report.Places.ToList().IndexOf(i) + 1,
                Coins = coins,
                CreatedAt = now,
            });
        }
    }

    private RoomResultOutcome Refuse(string tournamentId, string reason, bool found = true)
    {
        ServerLog.RoomResultRefused(log, tournamentId, reason);
        return found ? RoomResultOutcome.Refused(reason) : RoomResultOutcome.NotFound(reason);
    }

    /// <summary>The report's shape: every field within its bounds, the places a whole order of the seats.</summary>
    private static string? Check(GameReport r)
    {
        if (r.RoomName is not { Length: > 0 and <= 64 } || r.RoomName.Any(char.IsControl)) return "room name";
        if (r.Fee <= 0) return "fee";
        if (r.Seats is null || r.Seats.Count is < 2 or > 4) return "seats";
        foreach (var s in r.Seats)
        {
            if (s is null || s.SeatId is not { Length: > 0 and <= 16 } || s.SeatId.Any(char.IsControl)) return "seat id";
            if (s.IsBot != (s.UserId is null) || (s.UserId is not null && !Validation.IsId(s.UserId))) return "seat account";
        }
        if (r.Seats.Where(s => !s.IsBot).Select(s => s.UserId).Distinct().Count() != r.Seats.Count(s => !s.IsBot)) return "an account holds two seats";
        if (r.Places is null || r.Places.Count != r.Seats.Count || r.Places.Order().Where((p, i) => p != i).Any()) return "places";
        if (r.Mode is not { Length: > 0 and <= 16 } || !r.Mode.All(char.IsAsciiLetterOrDigit)) return "mode";
        if (r.Seed is not { Length: 16 } || !r.Seed.All(char.IsAsciiHexDigitLower)) return "seed";
        if (r.SeedSha256 is not { Length: 64 } || !r.SeedSha256.All(char.IsAsciiHexDigitLower)) return "seed hash";
        if (!SeedMatches(r.Seed, r.SeedSha256)) return "the seed does not match its hash";
        if (r.Log is null || r.Log.Count > MaxLogLines || r.Log.Any(l => l is null || l.Length > 200 || l.Any(char.IsControl))) return "log";
        return null;
    }

    private static bool SeedMatches(string seed, string hash)
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes, Convert.ToUInt64(seed, 16));
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) == hash;
    }
}
