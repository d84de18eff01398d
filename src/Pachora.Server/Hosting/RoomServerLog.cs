/*
 * Declares the room service's log lines as part of the same partial ServerLog class that holds the
 * server's other messages. The logging source generator writes each method's body, so a line
 * changes by editing its attribute and its parameters together. A placeholder is matched to a
 * parameter by name, not by position.
 */
namespace Pachora.Server.Hosting;

/// <summary>The lines of the game server's side of the room service: ids and reasons only.</summary>
public static partial class ServerLog
{
    [LoggerMessage(40, LogLevel.Information, "Room result of tournament {TournamentId}: {Winner} paid {Prize}, {Bots} bot seats staked by the house")]
    public static partial void RoomResult(ILogger logger, string tournamentId, string winner, int prize, int bots);

    [LoggerMessage(41, LogLevel.Warning, "Room result of tournament {TournamentId} refused: {Reason}")]
    public static partial void RoomResultRefused(ILogger logger, string tournamentId, string reason);

    /// <summary>
    /// Refunds counts the fees that went back, not coins.
    /// </summary>
    [LoggerMessage(43, LogLevel.Warning, "Room result of tournament {TournamentId}: the first place did not pay in; the game is void and {Refunds} fees went back")]
    public static partial void GameVoided(ILogger logger, string tournamentId, int refunds);

    /// <summary>
    /// The template names Reason before Refunds while the parameters run the other way; matching by
    /// name keeps each value in its place.
    /// </summary>
    [LoggerMessage(44, LogLevel.Warning, "Tournament {TournamentId} void: its room can no longer report ({Reason}); {Refunds} fees went back")]
    public static partial void LostGameVoided(ILogger logger, string tournamentId, int refunds, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(45, LogLevel.Error, "The sweep of tournaments whose room is lost failed; the next one tries again")]
    public static partial void LostGameSweepFailed(ILogger logger, Exception exception);

    [LoggerMessage(42, LogLevel.Warning, "Room service call refused: {Reason}")]
    public static partial void ServiceCallRefused(ILogger logger, string reason);
}
