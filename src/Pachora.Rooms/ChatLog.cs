/*
 * Declares log lines as partial methods whose bodies the LoggerMessage source generator writes,
 * filling each placeholder from the parameter of the same name.
 */
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>The chat service's lines: ids and reasons, never a token nor a message's text.</summary>
internal static partial class ChatLog
{
    [LoggerMessage(201, LogLevel.Information, "Chat connection refused: {Reason}")]
    public static partial void Refused(ILogger logger, string reason);

    [LoggerMessage(202, LogLevel.Warning, "Chat message of {UserId} refused: {Reason}")]
    public static partial void MessageRefused(ILogger logger, string userId, string reason);

    /// <summary>
    /// The exception needs no placeholder: the generator attaches it to the log entry.
    /// ChatService.LoadAsync logs this, then carries on with ChatContacts.None.
    /// </summary>
    [LoggerMessage(203, LogLevel.Warning, "Chat contacts of {UserId} not loaded")]
    public static partial void ContactsFailed(ILogger logger, string userId, Exception exception);

    [LoggerMessage(204, LogLevel.Debug, "Chat connection of {UserId} closed: {Reason}")]
    public static partial void Closed(ILogger logger, string userId, string reason);
}
