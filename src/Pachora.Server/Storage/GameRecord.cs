namespace Pachora.Server.Storage;

/// <summary>
/// The record of a refereed paid game, as its room handed it over: the dice seed and its hash published at the start,
/// the seats, the places and the log of every action. Kept with the tournament so its players can replay it.
/// </summary>
public sealed class GameRecord
{
    public required string TournamentId { get; set; }

    public required string RoomId { get; set; }

    public required string Seed { get; set; }

    public required string SeedSha256 { get; set; }

    /// <summary>The seats in seat order, one line each: seat id, then the account id or "bot".</summary>
    public required string Seats { get; set; }

    /// <summary>Seat indices, first place first, joined by ",".</summary>
    public required string Places { get; set; }

    /// <summary>The room's log, one action a line.</summary>
    public required string Log { get; set; }

    /// <summary>The account paid, or null when a bot won and the pot stayed with the house.</summary>
    public string? WinnerId { get; set; }

    /// <summary>The rules the game was played by, as the room named them.</summary>
    public string Mode { get; set; } = "";

    public int EntryFee { get; set; }

    /// <summary>The coins paid to the winner; 0 when the house kept the pot or the game was void.</summary>
    public int Prize { get; set; }

    /// <summary>True when the game was void and every fee went back.</summary>
    public bool Voided { get; set; }

    public DateTime CreatedAt { get; set; }
}
