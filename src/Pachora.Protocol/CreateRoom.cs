namespace Pachora.Protocol;

/// <summary>Make a room and join it; without a name the service assigns one.</summary>
public sealed record CreateRoom(
    string? Name,
    int MaxPlayers,
    int PlayerTtlMs,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties,
    IReadOnlyList<string> LobbyProperties,
    IReadOnlyDictionary<string, object?> PlayerProperties) : ClientMessage;
