using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Tournaments;

/// <summary>
/// Paid rooms. Entry fees go into the tournament's own escrow and the prize comes out of it, so no row
/// is shared by every game; the server computes the prize itself.
/// </summary>
public sealed class TournamentService(ServerDb db, WriteGate gate, DirectConnections direct, AccountQuotas quotas, PlayLimitService limits, BalanceCache balances, TimeProvider time, IOptions<ServerOptions> options, ILogger<TournamentService> log)
{
    private const string ModeAndType = "mode and type: \"0\", \"1\" or \"2\"";

    private readonly GameOptions _game = options.Value.Game;

    public IResult Settings() =>
        TypedResults.Json(new TournmantSetting
        {
            Type = _game.Fees,
            Commission = _game.Commission,
            MaxRecharge = _game.MaxRecharge,
            PaidPlay = _game.PaidPlay,
            PaidPlayNote = _game.PaidPlay ? null : _game.PaidPlayOffNote,
            ChatPrices = _game.ChatPrices,
            EmojiPrices = _game.EmojiPrices,
        }, ApiJson.Default.TournmantSetting);

    public async Task<IResult> CreateAsync(HttpContext http, TournamentData request)
    {
        if (!_game.Fees.Contains(request.EntryFee))
            return Replies.Refused("refused: the entry fee is not one of the allowed fees");
        if (request.NoOfPlayers is not (2 or 4))
            return Replies.Refused("refused: a tournament has 2 or 4 players");
        if (!Validation.IsModeOrType(request.Mode) || !Validation.IsModeOrType(request.Type))
            return Replies.Invalid(ModeAndType);
        if (request.RoomId.Length is 0 or > 64 || request.RoomId.Any(char.IsControl))
            return Replies.Invalid("room_id");
        var me = http.AccountId();
        if (request.EntryFee > 0 && await limits.PaidPlayRefusalAsync(me) is { } paused)
        {
            ServerLog.Refused(log, "createTournament", me, paused);
            return Replies.Refused(paused);
        }
        if (!quotas.TryTournament(me))
            return Replies.TooMany();
        var tournament = new Tournament
        {
            Id = Secrets.NewId(),
            RoomId = request.RoomId,
            OpenRoomId = request.RoomId,
            Mode = request.Mode,
            Type = request.Type,
            NoOfPlayers = request.NoOfPlayers,
            EntryFee = request.EntryFee,
            Pot = request.EntryFee * request.NoOfPlayers,
            Commission = _game.Commission,
            Status = "open",
            CreatedBy = me,
            CreatedAt = time.GetUtcNow().UtcDateTime,
        };
        try
        {
            await db.InTransactionAsync(gate, async d =>
            {
                d.Tournaments.Add(tournament);
                await d.SaveChangesAsync();
                return (true, 0);
            });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // The room has its open tournament. The creator's own retry of the same create gets it again; anyone else's is refused.
            var open = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.OpenRoomId == request.RoomId);
            if (open is null || open.CreatedBy != me || open.EntryFee != request.EntryFee || open.NoOfPlayers != request.NoOfPlayers
                || open.Mode != request.Mode || open.Type != request.Type)
            {
                ServerLog.Refused(log, "createTournament", me, "the room has an open tournament");
                return Replies.Refused("refused: this room has an open tournament already");
            }
            tournament = open;
        }
        return TypedResults.Json(new TournamentCreatedReply { Message = "true", TournamentId = tournament.Id }, ApiJson.Default.TournamentCreatedReply);
    }

    /// <summary>The room's open tournament; one that is over, or was made for the room while another was open, is not the room's.</summary>
    public async Task<IResult> FindAsync(RoomRequest request)
    {
        var t = await db.Tournaments.AsNoTracking().Where(x => x.OpenRoomId == request.RoomId).FirstOrDefaultAsync();
        if (t is null)
            return Replies.NotFound("tournament");
        return TypedResults.Json(new TournamentData
        {
            TournamentId = t.Id,
            RoomId = t.RoomId,
            Mode = t.Mode,
            Type = t.Type,
            Id = t.Id,
            NoOfPlayers = t.NoOfPlayers,
            EntryFee = t.EntryFee,
            TournamentPrice = t.Pot,
        }, ApiJson.Default.TournamentData);
    }

    /// <summary>Takes the entry fee into the tournament's escrow, once per player; a repeat changes nothing.</summary>
    public async Task<IResult> JoinAsync(HttpContext http, JoinTournamentRequest request)
    {
        var me = http.AccountId();
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!Validation.IsId(request.TournamentId))
            return Replies.NotFound("tournament");
        // A lookup that failed on the client leaves them unset; anything else must fit what createTournament stores.
        static bool UnsetOrValid(string? value) => value is null || Validation.IsModeOrType(value);
        if (request.UserData is { } u && !(UnsetOrValid(u.Mode) && UnsetOrValid(u.Type)))
            return Replies.Invalid("user_data: " + ModeAndType);
        if (request.EntryFee > 0 && limits.PaidPlayOff is { } off)
            return Refuse(me, off);
        // On PostgreSQL the join's one statement looks for a pause itself and then writes nothing: a look-up of its own
        // was a second round trip on the hottest write.
        if (db.IsSqlite && request.EntryFee > 0 && await limits.PaidPlayRefusalAsync(me) is { } paused)
            return Refuse(me, paused);
        JoinOutcome outcome;
        int fee;
        using (balances.Moving(me))
            (outcome, fee) = db.IsSqlite ? await JoinInStepsAsync(me, request) : await JoinInOneStatementAsync(me, request);
        switch (outcome)
        {
            case JoinOutcome.Paused:
                return Refuse(me, await limits.PaidPlayRefusalAsync(me) ?? "refused: paid games are paused");
            case JoinOutcome.NotFound:
                return Replies.NotFound("tournament");
            case JoinOutcome.Full:
                return Refuse(me, "refused: the tournament is full or over");
            case JoinOutcome.Poor:
                return Refuse(me, "refused: the balance is below the entry fee");
            case JoinOutcome.WrongFee:
                return Refuse(me, string.Create(CultureInfo.InvariantCulture, $"refused: the tournament's entry fee is {fee}, not the {request.EntryFee} of your room"));
            case JoinOutcome.Joined:
                ServerLog.Joined(log, LedgerKinds.EntryFee, fee, me, request.TournamentId);
                break;
        }
        return Joined();
    }

    /// <summary>The join on SQLite: the check on a plain connection, then one unit of the writer's next batch.</summary>
    private async Task<(JoinOutcome, int Fee)> JoinInStepsAsync(string me, JoinTournamentRequest request)
    {
        var tournamentId = request.TournamentId;
        var t = await direct.FirstRowAsync($"""
            SELECT "EntryFee", (SELECT COUNT(*) FROM "TournamentEntries" WHERE "TournamentId" = {tournamentId} AND "AccountId" = {me}) FROM "Tournaments" WHERE "Id" = {tournamentId}
            """);
        if (t?[0] is not { } fee)
            return (JoinOutcome.NotFound, 0);
        if (fee != request.EntryFee)
            return (JoinOutcome.WrongFee, fee);
        if (t[1] > 0)
            return (JoinOutcome.AlreadyJoined, fee);
        var now = time.GetUtcNow().UtcDateTime;
        try
        {
            var outcome = await db.InTransactionAsync(gate, async d =>
            {
                // The seat first: a second join of the same player stops here on the unique index. One round trip for all three.
                string? mode = request.UserData?.Mode, type = request.UserData?.Type;
                var values = await d.ReturningAllAsync($"""
                    INSERT INTO "TournamentEntries" ("TournamentId", "AccountId", "Mode", "Type", "CreatedAt") VALUES ({tournamentId}, {me}, {mode}, {type}, {now});
                    UPDATE "Tournaments" SET "Joined" = "Joined" + 1, "Escrow" = "Escrow" + {fee} WHERE "Id" = {tournamentId} AND "Status" = 'open' AND "Joined" < "NoOfPlayers" RETURNING "Escrow";
                    UPDATE "Accounts" SET "Balance" = "Balance" - {fee} WHERE "Id" = {me} AND "Balance" >= {fee} RETURNING "Balance";
                    """);
                if (values[0] is not { } escrow)
                    return (false, JoinOutcome.Full);
                if (values[1] is not { } balance)
                    return (false, JoinOutcome.Poor);
                var key = "join:" + tournamentId + ":" + me;
                await d.AddLedgerAsync(
                    WalletService.Row(me, null, LedgerKinds.EntryFee, tournamentId, key, 0, fee, balance, LedgerKinds.GameType, now),
                    WalletService.Row(null, tournamentId, LedgerKinds.EntryFee, me, key + ":escrow", fee, 0, escrow, LedgerKinds.GameType, now));
                return (true, JoinOutcome.Joined);
            });
            return (outcome, fee);
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            return (JoinOutcome.AlreadyJoined, fee);
        }
    }

    /// <summary>
    /// The join on PostgreSQL: one statement, so one round trip and a transaction of its own. It locks the
    /// tournament's row while the tournament has a free seat, takes the fee from the balance only if it covers
    /// it and the player has no seat yet, and only then writes the seat, the escrow and both ledger rows; a
    /// guard that fails therefore stops it before anything is written. Two joins of one player that pass the
    /// seat check together meet the unique seat and ledger keys, which undo the whole statement of the later one.
    /// </summary>
    private async Task<(JoinOutcome, int Fee)> JoinInOneStatementAsync(string me, JoinTournamentRequest request)
    {
        var tournamentId = request.TournamentId;
        string? mode = request.UserData?.Mode, type = request.UserData?.Type;
        var now = time.GetUtcNow().UtcDateTime;
        var key = "join:" + tournamentId + ":" + me;
        var escrowKey = key + ":escrow";
        var expectedFee = request.EntryFee;
        for (var attempt = 1; ; attempt++)
        {
            int?[] row;
            try
            {
                row = (await direct.FirstRowAsync($"""
                    WITH f AS (SELECT "EntryFee" AS fee FROM "Tournaments"
                               WHERE "Id" = {tournamentId} AND "Status" = 'open' AND "Joined" < "NoOfPlayers" AND "EntryFee" = {expectedFee} FOR UPDATE),
                    p AS (SELECT 1 FROM "PlayLimits"
                          WHERE "AccountId" = {me} AND ("ExcludedForGood" OR "ExcludedUntil" > {now} OR "CoolOffUntil" > {now})),
                    a AS (UPDATE "Accounts" SET "Balance" = "Balance" - f.fee FROM f
                          WHERE "Id" = {me} AND "Balance" >= f.fee
                            AND NOT EXISTS (SELECT 1 FROM "TournamentEntries" WHERE "TournamentId" = {tournamentId} AND "AccountId" = {me})
                            AND (f.fee = 0 OR NOT EXISTS (SELECT 1 FROM p))
                          RETURNING "Balance", f.fee),
                    e AS (INSERT INTO "TournamentEntries" ("TournamentId", "AccountId", "Mode", "Type", "CreatedAt")
                          SELECT {tournamentId}, {me}, {mode}, {type}, {now} FROM a),
                    u AS (UPDATE "Tournaments" SET "Joined" = "Joined" + 1, "Escrow" = "Escrow" + a.fee FROM a
                          WHERE "Id" = {tournamentId}
                          RETURNING "Escrow"),
                    l AS (INSERT INTO "Ledger" ("AccountId", "TournamentId", "Kind", "Reference", "IdempotencyKey", "Credit", "Debit", "BalanceAfter", "TransactionType", "CreatedAt")
                          SELECT {me}, NULL, {LedgerKinds.EntryFee}, {tournamentId}, {key}, 0, a.fee, a."Balance", {LedgerKinds.GameType}, {now} FROM a
                          UNION ALL
                          SELECT NULL, {tournamentId}, {LedgerKinds.EntryFee}, {me}, {escrowKey}, a.fee, 0, u."Escrow", {LedgerKinds.GameType}, {now} FROM u, a)
                    SELECT (SELECT "EntryFee" FROM "Tournaments" WHERE "Id" = {tournamentId}),
                           (SELECT COUNT(*) FROM "TournamentEntries" WHERE "TournamentId" = {tournamentId} AND "AccountId" = {me}),
                           (SELECT COUNT(*) FROM f),
                           (SELECT "Balance" FROM a),
                           (SELECT COUNT(*) FROM p)
                    """, writes: true))!;
            }
            catch (Exception e) when (DbErrors.IsUniqueViolation(e))
            {
                return (JoinOutcome.AlreadyJoined, 0);
            }
            catch (Exception e) when (attempt < 5 && DbErrors.IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt));
                continue;
            }
            // A pause comes before every other answer, as the look-up before the join gave it.
            if (expectedFee > 0 && row[4] > 0)
                return (JoinOutcome.Paused, row[0] ?? 0);
            if (row[0] is not { } fee)
                return (JoinOutcome.NotFound, 0);
            var outcome = fee != expectedFee ? JoinOutcome.WrongFee
                : row[1] > 0 ? JoinOutcome.AlreadyJoined
                : row[2] == 0 ? JoinOutcome.Full
                : row[3] is null ? JoinOutcome.Poor
                : JoinOutcome.Joined;
            return (outcome, fee);
        }
    }

    /// <summary>
    /// Inside the caller's transaction: closes an open tournament for a player who joined it and pays the prize from
    /// its escrow, the fees paid less the commission, which goes to the house. Null when the tournament is not open
    /// or the winner did not join it, or the prize would take the winner's wallet beyond its most; the caller then rolls back.
    /// </summary>
    internal static async Task<(int Prize, int Commission)?> PayPrizeAsync(ServerDb d, string tournamentId, string winner, DateTime now, int maxBalance)
    {
        // Prize = pot - pot * commission / 100 in whole coins, the pot being the fees actually paid in.
        var prize = await d.UpdateReturningAsync(
            $"UPDATE \"Tournaments\" SET \"Status\" = 'over', \"OpenRoomId\" = NULL, \"WinnerId\" = {winner}, \"ClosedAt\" = {now}, \"Prize\" = \"Escrow\" - (\"Escrow\" * \"Commission\") / 100, \"Escrow\" = 0 WHERE \"Id\" = {tournamentId} AND \"Status\" = 'open' AND EXISTS (SELECT 1 FROM \"TournamentEntries\" WHERE \"TournamentId\" = {tournamentId} AND \"AccountId\" = {winner}) RETURNING \"Prize\" AS \"Value\"");
        if (prize is null)
            return null;
        var pot = await d.Tournaments.Where(t => t.Id == tournamentId).Select(t => t.Joined * t.EntryFee).FirstAsync();
        var commission = pot - prize.Value;
        var balance = await d.UpdateReturningAsync(
            $"UPDATE \"Accounts\" SET \"Balance\" = \"Balance\" + {prize.Value} WHERE \"Id\" = {winner} AND {BalanceLimit.Fits(winner, prize.Value, maxBalance)} RETURNING \"Balance\" AS \"Value\"");
        if (balance is null)
            return null;
        d.Ledger.Add(WalletService.Row(null, tournamentId, LedgerKinds.Prize, winner, "prize:" + tournamentId + ":escrow", 0, prize.Value, commission, LedgerKinds.GameType, now));
        d.Ledger.Add(WalletService.Row(winner, null, LedgerKinds.Prize, tournamentId, "prize:" + tournamentId, prize.Value, 0, balance.Value, LedgerKinds.GameType, now));
        if (commission > 0)
        {
            d.Ledger.Add(WalletService.Row(null, tournamentId, LedgerKinds.Commission, "house", "commission:" + tournamentId + ":escrow", 0, commission, 0, LedgerKinds.GameType, now));
            d.Ledger.Add(WalletService.Row(null, null, LedgerKinds.Commission, tournamentId, "commission:" + tournamentId, commission, 0, 0, LedgerKinds.GameType, now));
        }
        return (prize.Value, commission);
    }

    private static IResult Joined() => Replies.True();

    private IResult Refuse(string me, string refusal)
    {
        ServerLog.Refused(log, "joinTournament", me, refusal);
        return Replies.Refused(refusal);
    }
}
