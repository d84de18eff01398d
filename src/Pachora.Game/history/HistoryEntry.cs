namespace Pachora.Game.History;

/// <summary>One online game of the player's history, as "getGameHistory" lists it.</summary>
public sealed record HistoryEntry(string TournamentId, string Date, string Mode, int Fee, IReadOnlyList<HistorySeat> Seats, int Place, int Coins, bool Voided)
{
    /// <summary>The date as the list shows it: "2026-12-25 02:19" (UTC).</summary>
    public string ShownDate => Date.Length >= 16 ? Date[..10] + " " + Date[11..16] : Date;

    public string ShownSeats
    {
        get
        {
            var bots = Seats.Count(s => s.IsBot);
            return bots == 0 ? $"{Seats.Count} players" : $"{Seats.Count} seats, {bots} {(bots == 1 ? "bot" : "bots")}";
        }
    }

    public string ShownCoins => Voided ? "void, fee back" : Coins > 0 ? $"won {Coins}" : Coins < 0 ? $"lost {-Coins}" : "even";
}
