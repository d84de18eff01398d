/*
 * Counts an account's paid seats and its wins among tournaments of one size, by two separate
 * untracked queries.
 */
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Storage;

namespace Pachora.Server.Tournaments;

/// <summary>Games played and won by seat count, from the tournament records.</summary>
public static class GameStats
{
    public static async Task<(int Played, int Won)> ReadAsync(ServerDb db, string accountId, int players)
    {
        // Entries carry no seat count, hence the join; status is not checked, so a seat in a still
        // open tournament counts as played.
        var played = await db.TournamentEntries.AsNoTracking()
            .Where(e => e.AccountId == accountId)
            .Join(db.Tournaments.Where(t => t.NoOfPlayers == players), e => e.TournamentId, t => t.Id, (e, t) => e.Id)
            .CountAsync();
        var won = await db.Tournaments.AsNoTracking().CountAsync(t => t.WinnerId == accountId && t.NoOfPlayers == players);
        return (played, won);
    }
}
