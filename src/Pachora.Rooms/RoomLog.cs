/*
 * Declares the room service's log messages as partial methods whose bodies the logging source
 * generator writes from the attributes. Callers pass their own logger, so the category is theirs,
 * and a level that is switched off costs no formatting. Placeholders are matched to parameters by
 * name, so rename both together, and keep each event id unique within the class.
 */
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>Every line the room service writes: ids, codes and reasons, never a token or an event's content.</summary>
internal static partial class RoomLog
{
    /// <summary>
    /// The one message that ties an actor number to an account; the rejoined, inactive and left
    /// messages must be traced back to it by room and actor.
    /// </summary>
    [LoggerMessage(101, LogLevel.Debug, "Room {Room}: actor {Actor} joined (account {UserId})")]
    public static partial void Joined(ILogger logger, string room, int actor, string userId);

    [LoggerMessage(102, LogLevel.Debug, "Room {Room}: actor {Actor} rejoined")]
    public static partial void Rejoined(ILogger logger, string room, int actor);

    [LoggerMessage(103, LogLevel.Debug, "Room {Room}: actor {Actor} inactive")]
    public static partial void Inactive(ILogger logger, string room, int actor);

    [LoggerMessage(104, LogLevel.Debug, "Room {Room}: actor {Actor} left")]
    public static partial void Left(ILogger logger, string room, int actor);

    [LoggerMessage(105, LogLevel.Warning, "Room {Room}: event {Code} of actor {Actor} refused: {Reason}")]
    public static partial void Refused(ILogger logger, string room, int actor, byte code, string reason);

    [LoggerMessage(106, LogLevel.Warning, "Room {Room}: the event cache is full; event {Code} is delivered but not kept")]
    public static partial void CacheFull(ILogger logger, string room, byte code);

    /// <summary>
    /// Takes the digest ready made: the seed itself decides the dice, so it must not be passed
    /// here.
    /// </summary>
    [LoggerMessage(107, LogLevel.Information, "Room {Room}: game of {Seats} seats started, seed SHA-256 {SeedSha256}")]
    public static partial void GameStarted(ILogger logger, string room, int seats, string seedSha256);

    [LoggerMessage(108, LogLevel.Information, "Room {Room}: game over, places {Places}")]
    public static partial void GameEnded(ILogger logger, string room, string places);

    [LoggerMessage(109, LogLevel.Information, "Room {Room}: seat {Seat}'s turn timed out by the room")]
    public static partial void TimedOut(ILogger logger, string room, int seat);

    /// <summary>
    /// Has no connection id to give: RoomService.AddPeer draws one only once the account's limit is
    /// passed.
    /// </summary>
    [LoggerMessage(110, LogLevel.Information, "Connection refused: {Reason}")]
    public static partial void ConnectionRefused(ILogger logger, string reason);

    /// <summary>
    /// The id's upper 32 bits are the node's random draw, the lower its count: draw 5, first
    /// connection, gives 21474836481.
    /// </summary>
    [LoggerMessage(111, LogLevel.Warning, "Connection {Peer} closed: {Reason}")]
    public static partial void ConnectionClosed(ILogger logger, long peer, string reason);

    [LoggerMessage(112, LogLevel.Information, "Room {Room}: result handed to the game server")]
    public static partial void Reported(ILogger logger, string room);

    /// <summary>
    /// A null exception means the game server answered no, which ends the attempts; with an
    /// exception RoomService waits 2^attempt seconds, so 8 after attempt 3.
    /// </summary>
    [LoggerMessage(113, LogLevel.Warning, "Room {Room}: the game server did not take the result (attempt {Attempt})")]
    public static partial void ReportFailed(ILogger logger, string room, int attempt, Exception? exception);

    [LoggerMessage(114, LogLevel.Error, "Room {Room}: a step failed")]
    public static partial void StepFailed(ILogger logger, string room, Exception exception);

    [LoggerMessage(130, LogLevel.Information, "Room {Room}: taken over from its journal of {Steps} steps")]
    public static partial void Restored(ILogger logger, string room, int steps);

    [LoggerMessage(131, LogLevel.Error, "Room {Room}: its state could not be stored")]
    public static partial void StoreFailed(ILogger logger, string room, Exception e);
}
