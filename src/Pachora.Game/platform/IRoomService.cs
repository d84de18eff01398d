namespace Pachora.Game.Platform;

/// <summary>
/// The realtime room service: connection, lobby, rooms and their events. Operations and callbacks run on the frame
/// loop. An operation the service cannot carry out now answers false (or does nothing) and raises no callback;
/// only arguments that no service could accept throw <see cref="ArgumentException"/>.
/// </summary>
public interface IRoomService
{
    /// <summary>The client reached the service's master server.</summary>
    event Action? ConnectedToMaster;

    /// <summary>The client joined the default lobby.</summary>
    event Action? JoinedLobby;

    /// <summary>The client left the lobby.</summary>
    event Action? LeftLobby;

    /// <summary>The connection to the service was lost or closed.</summary>
    event Action? Disconnected;

    /// <summary>The client has left a room.</summary>
    event Action? LeftRoom;

    /// <summary>Joining (or rejoining) a room failed, with the service's code and message.</summary>
    event Action<int, string>? JoinRoomFailed;

    /// <summary>The room's master client changed, with the new master's actor number.</summary>
    event Action<int>? MasterClientSwitched;

    /// <summary>A room event arrived; adding a handler registers it, removing it unregisters it.</summary>
    event RoomEventHandler? EventReceived;

    /// <summary>Seconds the connection survives while the app is in the background (finite, not negative).</summary>
    float BackgroundTimeout { get; set; }

    /// <summary>The transport of the service's settings record, used by the next connect.</summary>
    TransportProtocol Protocol { get; set; }

    /// <summary>The local player's inactive marker: set when the player left a search or a game by choice.</summary>
    bool LocalPlayerIsInactive { get; set; }

    /// <summary>The local player's actor number in the current room, or -1 outside any room.</summary>
    int LocalActorNumber { get; }

    /// <summary>The current room's name, or null outside any room.</summary>
    string? RoomName { get; }

    /// <summary>Whether the local player is the current room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>Connects with the service's settings record; false when the attempt could not be started.</summary>
    bool ConnectUsingSettings(string gameVersion);

    /// <summary>Joins the default lobby.</summary>
    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>Leaves the current room; with <paramref name="becomeInactive"/> the player's place stays as inactive, open to a rejoin.</summary>
    bool LeaveRoom(bool becomeInactive);

    void Disconnect();

    /// <summary>Reconnects and rejoins the last room; answers whether the attempt could be started. The result arrives as a room join or a join failure.</summary>
    bool ReconnectAndRejoin();

    /// <summary>Sends an event to the room; false when it was not sent (no room, not connected).</summary>
    bool RaiseEvent(byte eventCode, object? content, bool reliable, RaiseEventOptions options);
}
