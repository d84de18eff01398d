/*
 * Pairs the flags of a report's answer with its texts: each factory here gives either a tournament
 * id or a reason.
 */
namespace Pachora.Server.Rooms;

/// <summary>The game server's answer to a room's report.</summary>
public sealed record RoomResultOutcome(bool IsTaken, bool IsFound, string? TournamentId, string? Reason)
{
    public static RoomResultOutcome Taken(string tournamentId) => new(true, true, tournamentId, null);

    public static RoomResultOutcome Refused(string reason) => new(false, true, null, reason);

    public static RoomResultOutcome NotFound(string reason) => new(false, false, null, reason);

    /// <summary>
    /// IsFound is true although SettleAsync returns this before it looks for a tournament.
    /// </summary>
    public static RoomResultOutcome Invalid(string reason) => new(false, true, null, "invalid report: " + reason);
}
