namespace Pachora.Rooms;

/// <summary>A room as it is made: its size, its players' time to live, flags and properties.</summary>
public sealed record RoomSettings(
    int MaxPlayers,
    int PlayerTtlMs,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties,
    IReadOnlyList<string> LobbyProperties);
