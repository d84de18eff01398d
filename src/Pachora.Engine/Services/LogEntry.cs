namespace Pachora.Engine;

/// <summary>One line of the debug log; <see cref="Exception"/> is set for failures caught by the frame loop.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null);
