using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pachora.Server.Tests;

/// <summary>Keeps every log line the server writes, with its structured values, for the checks on secrets.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new CapturedLogger(this, categoryName);

    internal void Add(string line) => _lines.Enqueue(line);

    public void Dispose() { }
}
