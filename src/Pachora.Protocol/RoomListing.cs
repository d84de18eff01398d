namespace Pachora.Protocol;

/// <summary>A room as the lobby shows it: only its lobby-visible properties. A removed entry is no longer listed.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object?> Properties, bool Removed = false);
