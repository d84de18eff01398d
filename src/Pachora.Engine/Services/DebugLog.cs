namespace Pachora.Engine;

/// <summary>
/// The debug log of one world. It receives progress lines only: callers never pass it a password, a token or a
/// request body. The last entries are kept for tests and diagnostics; sinks (the console, a file) get every line.
/// </summary>
public sealed class DebugLog
{
    private const int Kept = 2000;
    private readonly Queue<LogEntry> recent = new();
    private readonly List<Action<LogEntry>> sinks = [];
    private readonly Lock gate = new();

    /// <summary>Error lines since the world began.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Exceptions caught by the frame loop since the world began.</summary>
    public int ExceptionCount { get; private set; }

    public void AddSink(Action<LogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks.Add(sink);
    }

    public void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message));

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public void Exception(Exception e, string where) =>
        Write(new LogEntry(LogLevel.Error, $"Unhandled {e.GetType().Name} in {where}: {e.Message}", e));

    /// <summary>The most recent entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate) return recent.ToArray();
        }
    }

    private void Write(LogEntry entry)
    {
        Action<LogEntry>[] targets;
        lock (gate)
        {
            if (entry.Level == LogLevel.Error) ErrorCount++;
            if (entry.Exception != null) ExceptionCount++;
            recent.Enqueue(entry);
            while (recent.Count > Kept) recent.Dequeue();
            targets = sinks.Count == 0 ? [] : [.. sinks];
        }
        foreach (var sink in targets) sink(entry);
    }
}
