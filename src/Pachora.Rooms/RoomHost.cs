namespace Pachora.Rooms;

/// <summary>
/// The owner of one room in this process: its mailbox applies the room's operations one at a time, sends what the
/// room produced, keeps the lobby's entry and the room's timer up to date, and retires the room when it is empty.
/// </summary>
internal sealed class RoomHost
{
    private readonly Room _room;
    private readonly Mailbox _mailbox;
    private readonly RoomService _service;
    private readonly AppPool _pool;
    private readonly ITimer _timer;
    private DateTimeOffset? _timerDue;
    private bool _closed;

    public RoomHost(Room room, RoomService service, AppPool pool)
    {
        _room = room;
        _service = service;
        _pool = pool;
        _mailbox = new Mailbox(e => service.StepFailed(room.Name, e));
        _timer = service.Time.CreateTimer(_ => Post(r =>
        {
            _timerDue = null;
            r.Tick();
        }), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Summary = room.Summary;
    }

    public string Name => _room.Name;

    /// <summary>The properties the room shows outside itself; fixed when the room is made.</summary>
    public IReadOnlyList<string> LobbyProperties => _room.LobbyProperties;

    /// <summary>The room as it stood after its last step; read by random joins from any thread.</summary>
    public RoomSummary Summary { get; private set; }

    /// <summary>Runs a join on the room's owner; a room retired meanwhile answers as one that is not there.</summary>
    public Task<JoinOutcome> Join(Func<Room, JoinOutcome> join) => _mailbox.Call(() =>
    {
        if (_closed) return JoinOutcome.Refused(Protocol.ErrorCodes.RoomNotFound, "the room is gone");
        var outcome = join(_room);
        Flush();
        return outcome;
    });

    /// <summary>Reads the room on its owner; a room retired meanwhile answers <paramref name="gone"/>.</summary>
    public Task<T> Ask<T>(Func<Room, T> read, T gone) => _mailbox.Call(() => _closed ? gone : read(_room));

    public void Post(Action<Room> step) => _mailbox.Post(() =>
    {
        if (_closed) return;
        step(_room);
        Flush();
    });

    /// <summary>An actor's event, run while the connection still holds the actor; a taken-over one is told so.</summary>
    public void Raise(Peer peer, int actor, Protocol.RaiseEvent e) => _mailbox.Post(() =>
    {
        if (_closed) return;
        if (_room.HeldBy(actor, peer.Id)) _room.Raise(actor, e);
        else peer.Send(new Protocol.ServiceError(Protocol.ErrorCodes.NotInRoom, "the actor is played through another connection"));
        Flush();
    });

    private void Flush()
    {
        var outbox = _room.Outbox;
        foreach (var d in outbox.Deliveries) _service.Deliver(d.Peer, d.Message);
        foreach (var report in outbox.Reports) _service.Report(report);
        var listingChanged = outbox.ListingChanged;
        outbox.Clear();
        // What a random join reads changes only with the listing (players, flags, properties): made anew only then.
        if (listingChanged) Summary = _room.Summary;
        if (_room.IsEmpty)
        {
            _closed = true;
            _timer.Dispose();
            _pool.Rooms.TryRemove(new KeyValuePair<string, RoomHost>(Name, this));
            _pool.Lobby.Update(Name, null);
            return;
        }
        if (listingChanged)
            _pool.Lobby.Update(Name, _room.IsVisible ? _room.Listing : null);
        // Every move pushes the turn's deadline on: the timer is only brought forward, never pushed back. One set for a
        // time already passed fires, finds nothing due, and is set again for what is due then.
        if (_room.NextDue is not { } at || (_timerDue is { } set && set <= at)) return;
        _timerDue = at;
        var wait = at - _service.Time.GetUtcNow();
        _timer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }
}
