/*
 * Source-generated logging for voice traffic: VoiceRelay reports grain calls that failed through
 * it and then carries on, so these lines are the trace such a failure leaves.
 */
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>The voice relay's lines: rooms, actors and reasons, never a token or a frame.</summary>
internal static partial class VoiceLog
{
    [LoggerMessage(301, LogLevel.Debug, "Voice {Room}: actor {Actor} joined the channel")]
    public static partial void Joined(ILogger logger, string room, int actor);

    [LoggerMessage(302, LogLevel.Debug, "Voice {Room}: actor {Actor} left the channel")]
    public static partial void Left(ILogger logger, string room, int actor);

    [LoggerMessage(303, LogLevel.Information, "Voice connection refused: {Reason}")]
    public static partial void Refused(ILogger logger, string reason);

    /// <summary>
    /// The exception has no placeholder in the message; the logging generator attaches it to the
    /// entry as its exception.
    /// </summary>
    [LoggerMessage(304, LogLevel.Warning, "Voice {Room}: the channel's membership could not be reached")]
    public static partial void ChannelUnreachable(ILogger logger, string room, Exception error);
}
