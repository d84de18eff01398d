namespace Pachora.Rooms;

/// <summary>
/// The rooms of a lobby that a random join may take (open, visible, not full), oldest first, and the same rooms by each
/// of their properties' values. Kept as entries change, so that a random join looks only at the rooms holding one of
/// the values it expects, not at every room of the pool: in a busy pool most rooms are full, and while many fill at
/// once most of the open ones hold other values.
/// </summary>
internal sealed class JoinableRooms
{
    private static readonly IComparer<(DateTimeOffset CreatedAt, string Name)> ByAge = Comparer<(DateTimeOffset CreatedAt, string Name)>.Create(
        (a, b) => a.CreatedAt != b.CreatedAt ? a.CreatedAt.CompareTo(b.CreatedAt) : string.CompareOrdinal(a.Name, b.Name));

    private readonly SortedSet<(DateTimeOffset CreatedAt, string Name)> _open = new(ByAge);
    private readonly Dictionary<(string Key, object? Value), SortedSet<(DateTimeOffset CreatedAt, string Name)>> _byValue = [];
    private readonly Dictionary<string, ListingEntry> _entries = new(StringComparer.Ordinal);

    public int Count => _open.Count;

    /// <summary>A room's entry as it is now (<paramref name="old"/> the one it had); null once the room is gone.</summary>
    public void Set(string name, ListingEntry? old, ListingEntry? entry)
    {
        if (old is not null && _entries.Remove(name, out var held))
        {
            var at = (held.CreatedAt, name);
            _open.Remove(at);
            foreach (var p in held.Properties)
            {
                if (!_byValue.TryGetValue((p.Key, p.Value), out var rooms)) continue;
                rooms.Remove(at);
                if (rooms.Count == 0) _byValue.Remove((p.Key, p.Value));
            }
        }
        if (entry is not { IsOpen: true, IsVisible: true } || entry.PlayerCount >= entry.MaxPlayers) return;
        _entries[name] = entry;
        _open.Add((entry.CreatedAt, name));
        foreach (var p in entry.Properties)
        {
            if (!_byValue.TryGetValue((p.Key, p.Value), out var rooms)) _byValue[(p.Key, p.Value)] = rooms = new SortedSet<(DateTimeOffset, string)>(ByAge);
            rooms.Add((entry.CreatedAt, name));
        }
    }

    /// <summary>At most <paramref name="count"/> rooms holding every expected value, of the size asked for (0: any), oldest first.</summary>
    public string[] Matching(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers, int count)
    {
        // The fewest rooms that can match: those holding the rarest of the expected values.
        var scan = _open;
        foreach (var e in expected)
        {
            if (!_byValue.TryGetValue((e.Key, e.Value), out var rooms)) return [];
            if (rooms.Count < scan.Count) scan = rooms;
        }
        var names = new List<string>(Math.Min(count, scan.Count));
        foreach (var (_, name) in scan)
        {
            if (names.Count == count) break;
            if (_entries[name].Summary.Matches(expected, expectedMaxPlayers)) names.Add(name);
        }
        return [.. names];
    }
}
