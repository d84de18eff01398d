namespace Pachora.Game.Platform;

/// <summary>How a new room is made: its size, how long a dropped player keeps its place, its properties and flags.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; }

    /// <summary>Milliseconds a player who dropped or left as inactive keeps its actor for a rejoin.</summary>
    public int PlayerTtl { get; init; }

    public IReadOnlyDictionary<string, object?> CustomRoomProperties { get; init; } = new Dictionary<string, object?>();

    /// <summary>The keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];

    public bool IsOpen { get; init; } = true;

    public bool IsVisible { get; init; } = true;
}
