using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;

namespace Pachora.Server.Rooms;

/// <summary>Finds the open tournaments whose room can no longer report and voids each one in a transaction of its own.</summary>
public sealed class LostGames(ServerDb db, RoomResultService results)
{
    private const int Batch = 200;

    /// <summary>
    /// Voids the open tournaments made before <paramref name="quietSince"/> that took no seat since (every open one when
    /// it is null). Answers how many were voided; one voided meanwhile by a report or another sweep is left to it.
    /// </summary>
    public async Task<int> VoidAsync(DateTime? quietSince, string reason)
    {
        var voided = 0;
        while (true)
        {
            // By status, not by the room name held: an older build's second open tournament of a room holds none, and fees too.
            var open = db.Tournaments.AsNoTracking().Where(t => t.Status == "open");
            if (quietSince is { } since)
                open = open.Where(t => t.CreatedAt < since && !db.TournamentEntries.Any(e => e.TournamentId == t.Id && e.CreatedAt >= since));
            var ids = await open.OrderBy(t => t.CreatedAt).ThenBy(t => t.Id).Select(t => t.Id).Take(Batch).ToListAsync();
            var round = 0;
            foreach (var id in ids)
                if (await results.VoidLostAsync(id, reason) is not null)
                    round++;
            voided += round;
            // A full batch of which nothing could be voided would be found again as it is: stop rather than spin.
            if (ids.Count < Batch || round == 0)
                return voided;
        }
    }
}
