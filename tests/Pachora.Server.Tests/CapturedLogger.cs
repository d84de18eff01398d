/*
 * Turns each log call, whatever its level, into one string in a LogCapture, so that tests can
 * search what was logged.
 */
using Microsoft.Extensions.Logging;

namespace Pachora.Server.Tests;

/// <summary>Writes each line, its structured values and its exception into a <see cref="LogCapture"/>.</summary>
internal sealed class CapturedLogger(LogCapture owner, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Message templates pass their arguments as key-value pairs; any other state gives an
        // empty string.
        var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => p.Key + "=" + p.Value)) : "";
        owner.Add($"{category} {formatter(state, exception)} {values} {exception}");
    }
}
