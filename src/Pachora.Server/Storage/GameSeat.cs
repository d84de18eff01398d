namespace Pachora.Server.Storage;

/// <summary>
/// One seat of a kept game: who sat in it (an account, or a bot), its place and the coins it moved. Links a game's
/// record to the accounts that played it, so a player's history is one indexed read.
/// </summary>
public sealed class GameSeat
{
    public required string TournamentId { get; set; }

    /// <summary>The seat's index in the game, 0 first.</summary>
    public int Seat { get; set; }

    /// <summary>The seat's id in the room: the actor number, or the bot's name.</summary>
    public required string SeatId { get; set; }

    /// <summary>The account that held the seat; null for a bot.</summary>
    public string? AccountId { get; set; }

    public bool IsBot { get; set; }

    /// <summary>1 for the winner.</summary>
    public int Place { get; set; }

    /// <summary>Coins the seat's account won (above zero) or lost (below) in the game; 0 for a bot, whose stake is the house's.</summary>
    public int Coins { get; set; }

    public DateTime CreatedAt { get; set; }
}
