using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// The grain of one room: it holds the room's state machine and referee, applies the calls of the room's connections
/// one at a time, sends what each step produced, keeps the lobby's entry and the room's timer up to date, and lets the
/// activation go when the room is empty. With stored state, each step is added to the room's journal and written
/// before the call returns; a node that takes the room over plays the journal again and has the same room.
/// </summary>
// Made on the node of the connection that first calls it (the creator's): that node's players get their frames without a hop.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(RoomService service, [PersistentState("room", RoomsCluster.Storage)] IPersistentState<RoomRecord> stored) : Grain, IRoomGrain
{
    private readonly Dictionary<long, PeerAddress> _peers = [];
    // What each player's pointer was last told of its place here, and the accounts whose first seat is being checked.
    private readonly Dictionary<string, PlayerPlace> _told = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seating = new(StringComparer.Ordinal);
    private readonly Fanout _fanout = new(service);
    private readonly StepClock _clock = new();
    private readonly bool _persists = service.Options.Cluster.Persists;
    private RoomJournal _journal = new();
    private Orleans.Storage.IGrainStorage? _storage;
    private Queue<ulong>? _replaySeeds;
    private string _pool = "";
    private string _name = "";
    private Room? _room;
    private IGrainTimer? _timer;
    private DateTimeOffset? _timerDue;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The key is "app id/app version/room name"; the name itself may hold a '/'.
        var key = this.GetPrimaryKeyString();
        var second = key.IndexOf('/', key.IndexOf('/') + 1);
        _pool = key[..second];
        _name = key[(second + 1)..];
        if (!_persists) return;
        _storage = ServiceProvider.GetRequiredKeyedService<Orleans.Storage.IGrainStorage>(RoomsCluster.Storage);
        if (stored.RecordExists && (stored.State.Journal.Length > 0 || stored.State.Parts.Length > 0)) await RestoreAsync();
    }

    public async Task<JoinReply> Enter(PeerAddress peer, RoomAccount account, Immutable<byte[]> frame)
    {
        var user = account.UserId;
        // Every seat taken, new or taken back, is checked against the room its player may sit in elsewhere now.
        var seating = _seating.Add(user);
        if (seating)
        {
            if (await SeatedElsewhereAsync(user) is { } other)
            {
                _seating.Remove(user);
                if (_room is null) DeactivateOnIdle();
                return new JoinReply(0, ErrorCodes.AlreadyInRoom, $"this account plays in room \"{other}\": leave it first");
            }
        }
        try
        {
            _peers[peer.Peer] = peer;
            var (outcome, stored) = await StepAsync(new JournalEntry(JournalKind.Enter, service.Time.GetUtcNow(), peer.Peer, 0, false, account, frame.Value));
            if (_room is null) DeactivateOnIdle();
            // A join whose step was not stored did not happen: a node taking the room over would not know of it.
            return stored ? JoinReply.Of(outcome) : new JoinReply(0, ErrorCodes.RoomNotFound, "the room could not be stored: try again");
        }
        finally
        {
            if (seating) _seating.Remove(user);
        }
    }

    /// <summary>
    /// The other room the account's pointer names, when that room says the account sits there now; null otherwise.
    /// The pointer may be out of date (a node lost, a word not yet arrived): the room it names decides.
    /// </summary>
    private async Task<string?> SeatedElsewhereAsync(string user)
    {
        try
        {
            var place = await GrainFactory.GetGrain<IPlayerGrain>(RoomKeys.Player(_pool, user)).Where();
            if (place is null || place.GameOver || place.Room == _name) return null;
            return await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(_pool, place.Room)).Keeps(user) ? place.Room : null;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // Neither the pointer nor its room answers: the join is not held up by presence alone.
            RoomLog.StepFailed(service.Log, _name, e);
            return null;
        }
    }

    public Task<bool> Keeps(string userId) => Task.FromResult(_seating.Contains(userId) || _room?.Keeps(userId) == true);

    /// <summary>Tells each player's pointer of its place here when it changed since it was last told; null to those who left.</summary>
    private async Task TellPlayersAsync(Room? room)
    {
        List<Task>? calls = null;
        var over = room?.Referee.IsOver == true;
        if (room is not null)
            foreach (var a in room.Actors)
            {
                var place = new PlayerPlace(_name, a.Number, a.IsActive, a.IsActive ? null : a.InactiveUntil, over);
                if (_told.TryGetValue(a.Account.UserId, out var told) && told == place) continue;
                _told[a.Account.UserId] = place;
                (calls ??= []).Add(Tell(a.Account.UserId, place));
            }
        if (_told.Count > (room?.PlayerCount ?? 0))
            foreach (var user in _told.Keys.Where(u => room?.HasPlace(u) != true).ToList())
            {
                _told.Remove(user);
                (calls ??= []).Add(Tell(user, null));
            }
        if (calls is null) return;
        try
        {
            await Task.WhenAll(calls);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // A pointer not told is only out of date: the room's own places decide every join.
            RoomLog.StepFailed(service.Log, _name, e);
        }
    }

    private Task Tell(string user, PlayerPlace? place) => GrainFactory.GetGrain<IPlayerGrain>(RoomKeys.Player(_pool, user)).Set(_name, place);

    public async Task<bool> Act(long peer, int actor, Immutable<byte[]> frame)
    {
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return false;
        }
        if (!room.HeldBy(actor, peer))
        {
            if (!_peers.TryGetValue(peer, out var to)) return false;
            Send(to, new ServiceError(ErrorCodes.NotInRoom, "the actor is played through another connection"));
            _fanout.Send();
            return true;
        }
        // A step not stored lets the room go: the connection is told so, and its client rejoins the room as stored.
        return (await StepAsync(new JournalEntry(JournalKind.Act, service.Time.GetUtcNow(), peer, actor, false, null, frame.Value))).Stored;
    }

    public async Task Leave(long peer, int actor, bool becomeInactive)
    {
        if (_room is not { } room || !room.HeldBy(actor, peer)) return;
        await StepAsync(new JournalEntry(JournalKind.Leave, service.Time.GetUtcNow(), peer, actor, becomeInactive, null, null));
    }

    public async Task Disconnected(long peer, int actor)
    {
        if (_room is not { } room || !room.HeldBy(actor, peer)) return;
        await StepAsync(new JournalEntry(JournalKind.Disconnected, service.Time.GetUtcNow(), peer, actor, false, null, null));
    }

    public Task<bool> Plays(long peer, int actor)
    {
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return Task.FromResult(false);
        }
        return Task.FromResult(room.HeldBy(actor, peer));
    }

    public async Task<bool> Holds(long peer, int actor)
    {
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return false;
        }
        // Asked after a node was lost, which may have held the pool's lobby: the room's entry is told again.
        await AnnounceAsync(room);
        return room.HeldBy(actor, peer);
    }

    private Task AnnounceAsync(Room room)
    {
        var s = room.Summary;
        var shown = room.LobbyProperties.Where(s.Properties.ContainsKey).ToDictionary(k => k, k => s.Properties[k], StringComparer.Ordinal);
        return GrainFactory.GetGrain<ILobbyGrain>(_pool).Update(_name, new ListingEntry(s.IsOpen, s.IsVisible, s.PlayerCount, s.MaxPlayers,
            new Dictionary<string, object?>(s.Properties, StringComparer.Ordinal), shown, s.CreatedAt));
    }

    public Task<VoiceSeat> SeatOf(string userId)
    {
        if (_room is not { } room)
        {
            DeactivateOnIdle();
            return Task.FromResult(new VoiceSeat(0, "no room of that name"));
        }
        // The referee's fee, the one the game is staked at; free games have no voice.
        if (room.Referee.Fee <= 0) return Task.FromResult(new VoiceSeat(0, "free games have no voice channel"));
        foreach (var a in room.ActiveActors)
            if (string.Equals(room.UserOf(a), userId, StringComparison.Ordinal)) return Task.FromResult(new VoiceSeat(a, null));
        return Task.FromResult(new VoiceSeat(0, "only the seated players of the room speak in its channel"));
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

    /// <summary>A step as it comes in: kept in the journal (when the room is there or being made), run, and its results sent.</summary>
    private async Task<(JoinOutcome Outcome, bool Stored)> StepAsync(JournalEntry step)
    {
        if (_persists && (_room is not null || IsCreate(step))) _journal.Add(step);
        var outcome = Apply(step);
        var stored = await FlushAsync();
        return (outcome, stored);
    }

    private static bool IsCreate(JournalEntry step) => step.Kind == JournalKind.Enter && FrameCodec.DecodeClient(step.Frame) is CreateRoom;

    /// <summary>Runs one step on the room; the same for a step that comes in and for one played again from the journal.</summary>
    private JoinOutcome Apply(JournalEntry step)
    {
        _clock.Now = step.At;
        if (step.Kind == JournalKind.Enter)
        {
            var message = FrameCodec.DecodeClient(step.Frame);
            if (message is CreateRoom create)
            {
                if (_room is not null) return JoinOutcome.Refused(ErrorCodes.NameTaken, "a room of that name exists");
                var settings = new RoomSettings(create.MaxPlayers, create.PlayerTtlMs, create.IsOpen, create.IsVisible, create.CustomProperties, create.LobbyProperties);
                _room = service.NewRoom(_name, settings, _clock, Seed);
                // A room with players lives until it is empty, however long nobody acts in it.
                DelayDeactivation(TimeSpan.FromDays(30));
            }
            if (_room is not { } entered) return JoinOutcome.Refused(ErrorCodes.RoomNotFound, "no room of that name");
            var (peer, account) = (step.Peer, step.Account!);
            return message switch
            {
                CreateRoom c => entered.Join(peer, account, c.PlayerProperties, creating: true),
                JoinRoom j => entered.Join(peer, account, j.PlayerProperties),
                RejoinRoom => entered.Rejoin(peer, account),
                JoinRandomRoom r => entered.Matches(r.ExpectedProperties, r.ExpectedMaxPlayers)
                    ? entered.Join(peer, account, r.PlayerProperties)
                    : JoinOutcome.Refused(ErrorCodes.NoMatchFound, "no longer a match"),
                _ => JoinOutcome.Refused(ErrorCodes.BadRequest, "not a join"),
            };
        }
        if (_room is not { } room) return default;
        switch (step.Kind)
        {
            case JournalKind.Act when room.HeldBy(step.Actor, step.Peer):
                switch (FrameCodec.DecodeClient(step.Frame))
                {
                    case RaiseEvent e:
                        room.Raise(step.Actor, e);
                        break;
                    case SetRoomProperties p:
                        room.SetRoomProperties(step.Actor, p);
                        break;
                    case SetPlayerProperties p:
                        room.SetPlayerProperties(step.Actor, p);
                        break;
                }
                break;
            case JournalKind.Leave when room.HeldBy(step.Actor, step.Peer):
                room.Leave(step.Actor, step.Flag);
                break;
            case JournalKind.Disconnected when room.HeldBy(step.Actor, step.Peer):
            case JournalKind.Lost:
                room.Disconnected(step.Actor);
                break;
            case JournalKind.Tick:
                room.Tick();
                break;
        }
        return default;
    }

    private ulong Seed()
    {
        if (_replaySeeds is { } recorded) return recorded.Dequeue();
        var seed = service.Seeds();
        if (_persists) _journal.AddSeed(seed);
        return seed;
    }

    /// <summary>
    /// Rebuilds the room from its journal after the node that held it went. The connections it had are gone with that
    /// node: their actors wait, as inactive, for their players to rejoin. Game reports go to the game server again; it
    /// takes a repeat and pays nothing twice.
    /// </summary>
    private async Task RestoreAsync()
    {
        var whole = new MemoryStream();
        foreach (var name in stored.State.Parts)
        {
            var part = new GrainState<RoomRecord>(new RoomRecord());
            await _storage!.ReadStateAsync(name, GrainContext.GrainId, part);
            // Parts are written before the state that names them: one missing is a database that lost rows.
            if (!part.RecordExists || part.State is not { } found) throw new InvalidOperationException($"room {_name}: a part of its journal is missing");
            whole.Write(found.Journal);
        }
        var sealedLength = (int)whole.Length;
        whole.Write(stored.State.Journal);
        var journal = whole.ToArray();
        var (steps, seeds) = RoomJournal.Read(journal);
        _journal = new RoomJournal(journal, sealedLength);
        _replaySeeds = seeds;
        var reports = new List<GameReport>();
        foreach (var step in steps)
        {
            Apply(step);
            if (_room is { } r)
            {
                reports.AddRange(r.Outbox.Reports);
                r.Outbox.Clear();
            }
        }
        _replaySeeds = null;
        if (_room is not { } room)
        {
            await ClearStoredAsync();
            return;
        }
        RoomLog.Restored(service.Log, _name, steps.Count);
        foreach (var report in reports) service.Report(report);
        var now = service.Time.GetUtcNow();
        foreach (var actor in room.ActiveActors)
        {
            var lost = new JournalEntry(JournalKind.Lost, now, 0, actor, false, null, null);
            _journal.Add(lost);
            Apply(lost);
        }
        room.Outbox.ListingChanged = true;
        room.Outbox.PresenceChanged = true;
        await FlushAsync();
    }

    private void Send(PeerAddress to, ServerMessage message) => _fanout.Add(to, FrameCodec.Encode(message));

    /// <summary>Stores and sends what the room's last step produced; false when it could not be stored (nothing is sent then).</summary>
    private async Task<bool> FlushAsync()
    {
        if (_room is not { } room) return true;
        var outbox = room.Outbox;
        // Written before anything is sent: no player sees a step that another node taking the room over would not have.
        if (_persists && !room.IsEmpty && !await WriteAsync(clear: false))
        {
            outbox.Clear();
            return false;
        }
        // The lobby hears of a change (a room made, a seat taken) before its players do: a player told of a new
        // room can send others there, and a random join then finds it.
        if (outbox.ListingChanged && !room.IsEmpty) await AnnounceAsync(room);
        foreach (var d in outbox.Deliveries)
            if (_peers.TryGetValue(d.Peer, out var to)) Send(to, d.Message);
        _fanout.Send();
        foreach (var report in outbox.Reports) service.Report(report);
        var presence = outbox.PresenceChanged;
        outbox.Clear();
        if (presence) await TellPlayersAsync(room.IsEmpty ? null : room);
        // Connections that hold no actor any more (left, taken over) are not sent to again.
        if (_peers.Count > room.PlayerCount)
            foreach (var id in _peers.Keys.Where(id => !room.Holds(id)).ToList()) _peers.Remove(id);
        if (room.IsEmpty)
        {
            _room = null;
            _peers.Clear();
            _timer?.Dispose();
            _timer = null;
            _timerDue = null;
            DeactivateOnIdle();
            if (_persists)
            {
                _journal = new RoomJournal();
                await WriteAsync(clear: true);
            }
            await GrainFactory.GetGrain<ILobbyGrain>(_pool).Update(_name, null);
            return true;
        }
        // Every move pushes the turn's deadline on: the timer is only brought forward, never pushed back. One set for a
        // time already passed fires, finds nothing due, and is set again for what is due then.
        if (room.NextDue is not { } at || (_timerDue is { } set && set <= at)) return true;
        _timerDue = at;
        var wait = at - service.Time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (_timer is null)
            _timer = this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        else
            _timer.Change(wait, Timeout.InfiniteTimeSpan);
        return true;
    }

    /// <summary>
    /// Writes the journal. A row written meanwhile by another activation means this one is out of date, and a write that
    /// fails leaves the room ahead of its stored journal: either way the activation is let go with the step unsent, and
    /// the next call rebuilds the room from what is stored.
    /// </summary>
    private async Task<bool> WriteAsync(bool clear)
    {
        try
        {
            if (clear)
            {
                await ClearStoredAsync();
                return true;
            }
            if (_journal.TailIsFull)
            {
                // A name of its own (kept short: the state lists every one): a part written by an activation that
                // turns out to be out of date is never taken for one of the room's.
                var name = $"room.{stored.State.Parts.Length}.{Random.Shared.Next():x8}";
                await _storage!.WriteStateAsync(name, GrainContext.GrainId, new GrainState<RoomRecord>(new RoomRecord { Journal = _journal.Tail() }));
                _journal.Seal();
                stored.State.Parts = [.. stored.State.Parts, name];
            }
            stored.State.Journal = _journal.Tail();
            await stored.WriteStateAsync();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            RoomLog.StoreFailed(service.Log, _name, e);
            if (clear) return false;
            _room = null;
            _peers.Clear();
            _timer?.Dispose();
            _timer = null;
            _timerDue = null;
            DeactivateOnIdle();
            return false;
        }
    }

    /// <summary>
    /// The room's stored state and then its parts removed (a stop in between leaves parts nothing names, never a state
    /// naming parts that are gone); the state read again, so a room made anew under this name starts from none.
    /// </summary>
    private async Task ClearStoredAsync()
    {
        var parts = stored.State.Parts;
        await stored.ClearStateAsync();
        await stored.ReadStateAsync();
        stored.State.Parts = [];
        stored.State.Journal = [];
        foreach (var name in parts)
            await _storage!.ClearStateAsync(name, GrainContext.GrainId, new GrainState<RoomRecord>(new RoomRecord()));
    }

    private async Task TickAsync(CancellationToken cancellation)
    {
        // A timer changed inside its own callback may be set back when the callback ends: the next one is made anew.
        _timer?.Dispose();
        _timer = null;
        _timerDue = null;
        if (_room is null) return;
        await StepAsync(new JournalEntry(JournalKind.Tick, service.Time.GetUtcNow(), 0, 0, false, null, null));
    }
}
