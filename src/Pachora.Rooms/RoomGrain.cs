using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// The grain of one room: it holds the room's state machine and referee, applies the calls of the room's connections
/// one at a time, sends what each step produced, keeps the lobby's entry and the room's timer up to date, and lets the
/// activation go when the room is empty.
/// </summary>
internal sealed class RoomGrain(RoomService service) : Grain, IRoomGrain
{
    private readonly Dictionary<long, PeerAddress> _peers = [];
    private readonly Fanout _fanout = new(service);
    private string _pool = "";
    private string _name = "";
    private Room? _room;
    private IGrainTimer? _timer;
    private DateTimeOffset? _timerDue;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The key is "app id/app version/room name"; the name itself may hold a '/'.
        var key = this.GetPrimaryKeyString();
        var second = key.IndexOf('/', key.IndexOf('/') + 1);
        _pool = key[..second];
        _name = key[(second + 1)..];
        return Task.CompletedTask;
    }

    public async Task<JoinReply> Enter(PeerAddress peer, RoomAccount account, Immutable<byte[]> frame)
    {
        var message = FrameCodec.DecodeClient(frame.Value);
        if (message is CreateRoom create)
        {
            if (_room is not null) return new JoinReply(0, ErrorCodes.NameTaken, "a room of that name exists");
            var settings = new RoomSettings(create.MaxPlayers, create.PlayerTtlMs, create.IsOpen, create.IsVisible, create.CustomProperties, create.LobbyProperties);
            _room = service.NewRoom(_name, settings);
            // A room with players lives until it is empty, however long nobody acts in it.
            DelayDeactivation(TimeSpan.FromDays(30));
        }
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return new JoinReply(0, ErrorCodes.RoomNotFound, "no room of that name");
        }
        _peers[peer.Peer] = peer;
        var outcome = message switch
        {
            CreateRoom c => room.Join(peer.Peer, account, c.PlayerProperties, creating: true),
            JoinRoom j => room.Join(peer.Peer, account, j.PlayerProperties),
            RejoinRoom => room.Rejoin(peer.Peer, account),
            JoinRandomRoom r => room.Matches(r.ExpectedProperties, r.ExpectedMaxPlayers)
                ? room.Join(peer.Peer, account, r.PlayerProperties)
                : JoinOutcome.Refused(ErrorCodes.NoMatchFound, "no longer a match"),
            _ => JoinOutcome.Refused(ErrorCodes.BadRequest, "not a join"),
        };
        await FlushAsync();
        return JoinReply.Of(outcome);
    }

    public async Task Act(long peer, int actor, Immutable<byte[]> frame)
    {
        if (_room is not { } room) return;
        if (!room.HeldBy(actor, peer))
        {
            if (_peers.TryGetValue(peer, out var to)) Send(to, new ServiceError(ErrorCodes.NotInRoom, "the actor is played through another connection"));
            _fanout.Send();
            return;
        }
        switch (FrameCodec.DecodeClient(frame.Value))
        {
            case RaiseEvent e:
                room.Raise(actor, e);
                break;
            case SetRoomProperties p:
                room.SetRoomProperties(actor, p);
                break;
            case SetPlayerProperties p:
                room.SetPlayerProperties(actor, p);
                break;
        }
        await FlushAsync();
    }

    public async Task Leave(long peer, int actor, bool becomeInactive)
    {
        if (_room is not { } room || !room.HeldBy(actor, peer)) return;
        room.Leave(actor, becomeInactive);
        await FlushAsync();
    }

    public async Task Disconnected(long peer, int actor)
    {
        if (_room is not { } room || !room.HeldBy(actor, peer)) return;
        room.Disconnected(actor);
        await FlushAsync();
    }

    public Task<byte[]?> Find()
    {
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return Task.FromResult<byte[]?>(null);
        }
        var s = room.Summary;
        var shown = room.LobbyProperties.Where(s.Properties.ContainsKey).ToDictionary(k => k, k => s.Properties[k], StringComparer.Ordinal);
        return Task.FromResult<byte[]?>(FrameCodec.Encode(new RoomFound(new RoomListing(_name, s.PlayerCount, s.MaxPlayers, s.IsOpen, shown))));
    }

    private void Send(PeerAddress to, ServerMessage message) => _fanout.Add(to, FrameCodec.Encode(message));

    private async Task FlushAsync()
    {
        if (_room is not { } room) return;
        var outbox = room.Outbox;
        foreach (var d in outbox.Deliveries)
            if (_peers.TryGetValue(d.Peer, out var to)) Send(to, d.Message);
        _fanout.Send();
        foreach (var report in outbox.Reports) service.Report(report);
        var listingChanged = outbox.ListingChanged;
        outbox.Clear();
        // Connections that hold no actor any more (left, taken over) are not sent to again.
        if (_peers.Count > room.PlayerCount)
            foreach (var id in _peers.Keys.Where(id => !room.Holds(id)).ToList()) _peers.Remove(id);
        var lobby = GrainFactory.GetGrain<ILobbyGrain>(_pool);
        if (room.IsEmpty)
        {
            _room = null;
            _peers.Clear();
            _timer?.Dispose();
            _timer = null;
            _timerDue = null;
            DeactivateOnIdle();
            await lobby.Update(_name, null);
            return;
        }
        if (listingChanged)
        {
            var s = room.Summary;
            var shown = room.LobbyProperties.Where(s.Properties.ContainsKey).ToDictionary(k => k, k => s.Properties[k], StringComparer.Ordinal);
            await lobby.Update(_name, new ListingEntry(s.IsOpen, s.IsVisible, s.PlayerCount, s.MaxPlayers,
                new Dictionary<string, object?>(s.Properties, StringComparer.Ordinal), shown, s.CreatedAt));
        }
        // Every move pushes the turn's deadline on: the timer is only brought forward, never pushed back. One set for a
        // time already passed fires, finds nothing due, and is set again for what is due then.
        if (room.NextDue is not { } at || (_timerDue is { } set && set <= at)) return;
        _timerDue = at;
        var wait = at - service.Time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (_timer is null)
            _timer = this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        else
            _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private async Task TickAsync(CancellationToken cancellation)
    {
        // A timer changed inside its own callback may be set back when the callback ends: the next one is made anew.
        _timer?.Dispose();
        _timer = null;
        _timerDue = null;
        if (_room is not { } room) return;
        room.Tick();
        await FlushAsync();
    }
}
