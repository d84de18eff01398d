namespace Pachora.Game.Platform;

/// <summary>A room of the lobby's list: its name, players, size, open flag and lobby-visible properties.</summary>
public sealed record LobbyRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object?> CustomProperties);
