namespace Pachora.Rooms;

/// <summary>
/// The rooms of a lobby that a random join may take (open, visible, not full), oldest first. Kept as entries change, so
/// that a random join looks at these only, not at every room of the pool: full rooms are most of a busy pool.
/// </summary>
internal sealed class JoinableRooms
{
    private readonly SortedSet<(DateTimeOffset CreatedAt, string Name)> _open = new(Comparer<(DateTimeOffset CreatedAt, string Name)>.Create(
        (a, b) => a.CreatedAt != b.CreatedAt ? a.CreatedAt.CompareTo(b.CreatedAt) : string.CompareOrdinal(a.Name, b.Name)));

    private readonly Dictionary<string, ListingEntry> _entries = new(StringComparer.Ordinal);

    public int Count => _open.Count;

    /// <summary>A room's entry as it is now; null once the room is gone.</summary>
    public void Set(string name, ListingEntry? old, ListingEntry? entry)
    {
        if (old is not null && _entries.Remove(name)) _open.Remove((old.CreatedAt, name));
        if (entry is not { IsOpen: true, IsVisible: true } || entry.PlayerCount >= entry.MaxPlayers) return;
        _entries[name] = entry;
        _open.Add((entry.CreatedAt, name));
    }

    /// <summary>At most <paramref name="count"/> rooms holding every expected value, of the size asked for (0: any), oldest first.</summary>
    public string[] Matching(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers, int count)
    {
        var names = new List<string>(Math.Min(count, _open.Count));
        foreach (var (_, name) in _open)
        {
            if (names.Count == count) break;
            if (_entries[name].Summary.Matches(expected, expectedMaxPlayers)) names.Add(name);
        }
        return [.. names];
    }
}
