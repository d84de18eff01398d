using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Rooms;

/// <summary>
/// Gives the game records kept before seats were kept apart their seats, once: each seat's account or bot and place
/// from the record's own lines, its coins from the tournament (the fee, the prize to the winner, nothing in a game
/// whose fees went back), so older games show in their players' histories too.
/// </summary>
public static class GameSeatsUpgrade
{
    public const string Name = "game-seats";

    public static async Task RunAsync(ServerDb db, WriteGate gate, TimeProvider time)
    {
        if (await db.Upgrades.AsNoTracking().AnyAsync(u => u.Name == Name))
            return;
        await db.InTransactionAsync(gate, async d =>
        {
            var records = await d.GameRecords.Where(g => !d.GameSeats.Any(s => s.TournamentId == g.TournamentId)).ToListAsync();
            foreach (var record in records)
            {
                var t = await d.Tournaments.AsNoTracking().Where(x => x.Id == record.TournamentId).Select(x => new { x.EntryFee, x.Prize, x.WinnerId }).FirstOrDefaultAsync();
                if (t is null)
                    continue;
                var voided = t.WinnerId is null && await d.Ledger.AsNoTracking().AnyAsync(l => l.TournamentId == record.TournamentId && l.Kind == LedgerKinds.Refund);
                var start = record.Log.Split('\n', 2)[0].Split(' ');
                record.Mode = start is ["start", var mode, ..] && mode.Length <= 16 ? mode : "";
                record.EntryFee = t.EntryFee;
                record.Prize = t.WinnerId is null ? 0 : t.Prize;
                record.Voided = voided;
                var places = record.Places.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToList();
                var seats = record.Seats.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                for (var i = 0; i < seats.Length; i++)
                {
                    var words = seats[i].Split(' ');
                    var isBot = words.Length < 2 || words[1] == "bot";
                    var account = isBot ? null : words[1];
                    d.GameSeats.Add(new GameSeat
                    {
                        TournamentId = record.TournamentId,
                        Seat = i,
                        SeatId = words[0],
                        AccountId = account,
                        IsBot = isBot,
                        Place = places.IndexOf(i) + 1,
                        Coins = isBot || voided ? 0 : account == t.WinnerId ? t.Prize - t.EntryFee : -t.EntryFee,
                        CreatedAt = record.CreatedAt,
                    });
                }
            }
            d.Upgrades.Add(new Upgrade { Name = Name, DoneAt = time.GetUtcNow().UtcDateTime });
            await d.SaveChangesAsync();
            return (true, 0);
        });
    }
}
