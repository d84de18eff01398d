using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Platform;

/// <summary>
/// The room service of games played on this device alone: there is no room, so every room operation is refused
/// and no callback ever fires. The local values (timeout, transport, inactive marker) are kept, as a caller may
/// read back what it set. Each kind of refusal is logged once, so a whole game of refused sends costs one line.
/// </summary>
public sealed class OfflineRoomService(DebugLog? log = null) : IRoomService
{
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private float backgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;

    public event Action? ConnectedToMaster { add { } remove { } }

    public event Action? JoinedLobby { add { } remove { } }

    public event Action? LeftLobby { add { } remove { } }

    public event Action? Disconnected { add { } remove { } }

    public event Action? LeftRoom { add { } remove { } }

    public event Action<int, string>? JoinRoomFailed { add { } remove { } }

    public event Action<int>? MasterClientSwitched { add { } remove { } }

    public event RoomEventHandler? EventReceived { add { } remove { } }

    public float BackgroundTimeout
    {
        get => backgroundTimeout;
        set
        {
            backgroundTimeout = RoomServices.BackgroundTimeoutOf(value);
        }
    }

    public TransportProtocol Protocol { get; set; } = TransportProtocol.Udp;

    public bool LocalPlayerIsInactive { get; set; }

    public int LocalActorNumber => -1;

    public bool ConnectUsingSettings(string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        return Refuse(nameof(ConnectUsingSettings));
    }

    public bool JoinLobby() => Refuse(nameof(JoinLobby));

    public bool LeaveLobby() => Refuse(nameof(LeaveLobby));

    public bool LeaveRoom(bool becomeInactive) => Refuse(nameof(LeaveRoom));

    public void Disconnect() => Refuse(nameof(Disconnect));

    public bool ReconnectAndRejoin() => Refuse(nameof(ReconnectAndRejoin));

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, RaiseEventOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Refuse(nameof(RaiseEvent));
    }

    private bool Refuse(string operation)
    {
        if (logged.Add(operation)) log?.Info($"No room service on this device: {operation} refused.");
        return false;
    }
}
