namespace Pachora.Protocol;

/// <summary>The client is in the room: its own actor, the master, the room's settings and properties and every player. Cached events follow.</summary>
public sealed record RoomJoined(
    long Seq,
    string Name,
    int Actor,
    int Master,
    int MaxPlayers,
    int PlayerTtlMs,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties,
    IReadOnlyList<string> LobbyProperties,
    IReadOnlyList<ActorInfo> Actors,
    bool Rejoined) : RoomMessage(Seq);
