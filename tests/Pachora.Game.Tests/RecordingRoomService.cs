using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

/// <summary>A room service that is always in a room, writes down every event raised, every connect, leave and disconnect, and delivers what the test gives it.</summary>
public sealed class RecordingRoomService : IRoomService
{
    public sealed record Raised(byte Code, object? Content, bool Reliable, RaiseEventOptions Options);

    public List<Raised> Events { get; } = [];

    public event Action? ConnectedToMaster { add { } remove { } }

    public event Action? JoinedLobby { add { } remove { } }

    public event Action? LeftLobby { add { } remove { } }

    public event Action? Disconnected { add { } remove { } }

    public event Action? LeftRoom { add { } remove { } }

    public event Action<int, string>? JoinRoomFailed { add { } remove { } }

    public event Action<int>? MasterClientSwitched { add { } remove { } }

    public event RoomEventHandler? EventReceived;

    /// <summary>Hands a room event to every handler, as the service does on the frame loop.</summary>
    public void Deliver(byte code, object? content, int sender) => EventReceived?.Invoke(code, content, sender);

    public float BackgroundTimeout { get; set; }

    public TransportProtocol Protocol { get; set; }

    public bool LocalPlayerIsInactive { get; set; }

    public int LocalActorNumber => 1;

    public bool IsMasterClient { get; set; }

    public bool ConnectUsingSettings(string gameVersion)
    {
        Connects.Add(gameVersion);
        return true;
    }

    public bool JoinLobby() => true;

    public bool LeaveLobby() => true;

    /// <summary>The leave requests, each with its inactive option.</summary>
    public List<bool> Leaves { get; } = [];

    public int Disconnects { get; private set; }

    public List<string> Connects { get; } = [];

    public bool LeaveRoom(bool becomeInactive)
    {
        Leaves.Add(becomeInactive);
        return true;
    }

    public void Disconnect() => Disconnects++;

    public bool ReconnectAndRejoin() => true;

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, RaiseEventOptions options)
    {
        Events.Add(new Raised(eventCode, content, reliable, options));
        return true;
    }
}
