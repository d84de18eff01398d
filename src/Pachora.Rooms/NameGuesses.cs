using System.Collections.Concurrent;

namespace Pachora.Rooms;

/// <summary>
/// Counts, per account, the room names it asked for that named no room, a minute at a time: private rooms are found
/// by their code alone, so trying codes one after another is held to a few a minute.
/// </summary>
internal sealed class NameGuesses(int perMinute, TimeProvider time)
{
    private const int PruneAbove = 10_000;
    private readonly ConcurrentDictionary<string, (long Minute, int Misses)> _misses = new(StringComparer.Ordinal);

    private long Minute => time.GetUtcNow().ToUnixTimeSeconds() / 60;

    /// <summary>Whether the account may look up another name this minute.</summary>
    public bool Allowed(string account) =>
        !_misses.TryGetValue(account, out var m) || m.Minute != Minute || m.Misses < perMinute;

    /// <summary>A name the account asked for named no room.</summary>
    public void Missed(string account)
    {
        var minute = Minute;
        _misses.AddOrUpdate(account, (minute, 1), (_, m) => m.Minute == minute ? (minute, m.Misses + 1) : (minute, 1));
        if (_misses.Count > PruneAbove)
            foreach (var (key, value) in _misses)
                if (value.Minute != minute) _misses.TryRemove(key, out _);
    }
}
