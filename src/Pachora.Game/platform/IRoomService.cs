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

    // ---- Rooms. A service without rooms keeps these defaults: every request refused, no room, no callback. ----

    /// <summary>This client made the current room; raised before <see cref="JoinedRoom"/>.</summary>
    event Action? CreatedRoom { add { } remove { } }

    /// <summary>
    /// A look-up by name answered: the name asked for, the room as its lobby entry shows it (null when there is none)
    /// and the service's code (0 when found; too many names that named no room are refused for a while).
    /// </summary>
    event Action<string, LobbyRoom?, int>? RoomLookedUp { add { } remove { } }

    /// <summary>Looks up one room by its exact name, listed or not (a private room's code); the answer is <see cref="RoomLookedUp"/>.</summary>
    bool FindRoom(string roomName) => false;

    /// <summary>Creating a room was refused, with the service's code and message.</summary>
    event Action<int, string>? CreateRoomFailed { add { } remove { } }

    /// <summary>The client is in a room (made, joined, joined at random or rejoined); <see cref="CurrentRoom"/> is set.</summary>
    event Action? JoinedRoom { add { } remove { } }

    /// <summary>No open room matched a random join, with the service's code and message.</summary>
    event Action<int, string>? JoinRandomFailed { add { } remove { } }

    /// <summary>Another player came into the current room, or came back to it.</summary>
    event Action<RoomPlayer>? PlayerEnteredRoom { add { } remove { } }

    /// <summary>Another player left the current room or dropped from it.</summary>
    event Action<RoomPlayer>? PlayerLeftRoom { add { } remove { } }

    /// <summary>
    /// Another player's place in the room is gone: a real leave, or a drop whose time to live ran out. A game goes on
    /// without the seat from here, as the room's referee has it.
    /// </summary>
    event Action<int>? PlayerLeftForGood { add { } remove { } }

    /// <summary>The room's referee began the game (sent again to a player who rejoins a running game).</summary>
    event Action<RoomGameStart>? GameStarted { add { } remove { } }

    /// <summary>The room's referee ended the game.</summary>
    event Action<RoomGameEnd>? GameEnded { add { } remove { } }

    /// <summary>The room did not relay an event this client raised: its code and why.</summary>
    event Action<byte, string>? EventRefused { add { } remove { } }

    /// <summary>The last <see cref="Disconnected"/> was this client's own <see cref="Disconnect"/>, not a lost connection.</summary>
    bool ClosedByClient => false;

    /// <summary>The client reached the service and may join the lobby or rooms.</summary>
    bool IsConnectedAndReady => false;

    bool InLobby => false;

    /// <summary>The lobby's rooms as last listed, while the client is in the lobby.</summary>
    IReadOnlyList<LobbyRoom> RoomList => [];

    /// <summary>The room the client is in, or null.</summary>
    RoomInfo? CurrentRoom => null;

    /// <summary>The room's master client is the local player.</summary>
    bool IsMasterClient => false;

    /// <summary>The local player's name; the service shows every room the account's own name.</summary>
    string NickName { get => ""; set { } }

    /// <summary>The local player's custom properties, sent with every join and to the current room when changed.</summary>
    IReadOnlyDictionary<string, object?> LocalPlayerProperties => new Dictionary<string, object?>();

    /// <summary>Sets (a null value removes) the local player's custom properties.</summary>
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes) => ArgumentNullException.ThrowIfNull(changes);

    /// <summary>Joins an open room whose custom properties hold every expected value; a maximum of 0 takes any size.</summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, object?> expectedProperties, int expectedMaxPlayers)
    {
        ArgumentNullException.ThrowIfNull(expectedProperties);
        return false;
    }

    /// <summary>Makes a room and joins it; without a name the service gives one.</summary>
    bool CreateRoom(string? roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return false;
    }

    bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        return false;
    }
}
