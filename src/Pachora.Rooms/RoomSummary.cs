namespace Pachora.Rooms;

/// <summary>What a random join looks at: a room's flags, size and properties at its last step.</summary>
public sealed record RoomSummary(bool IsOpen, bool IsVisible, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object?> Properties, DateTimeOffset CreatedAt)
{
    /// <summary>Open, visible, not full, of the size asked for (0: any), and holding every expected property's value.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) =>
        IsOpen && IsVisible && PlayerCount < MaxPlayers
        && (expectedMaxPlayers == 0 || expectedMaxPlayers == MaxPlayers)
        && expected.All(e => Properties.TryGetValue(e.Key, out var v) && Equals(v, e.Value));
}
