using Microsoft.Extensions.Logging;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// One room as a state machine: its actors, master client, properties, event cache and referee. It has one owner at a
/// time, which applies its operations one after another; it reads time from its <see cref="TimeProvider"/> only and
/// writes what it produces to <see cref="Outbox"/>, so the same object can live in a grain of a distributed host.
/// </summary>
public sealed class Room
{
    /// <summary>Room properties fixed once the room is made: the game's key, first player and fee.</summary>
    public static readonly IReadOnlySet<string> FixedKeys = new HashSet<string>(StringComparer.Ordinal) { "m", "fp", "pc", "mode" };

    private const int MaxRoomPropertyBytes = 8 * 1024;
    private const int MaxPlayerPropertyBytes = 40 * 1024;

    private readonly List<Actor> _actors = [];
    private readonly List<CachedEvent> _cache = [];
    private readonly Dictionary<string, object?> _properties;
    private readonly RoomsOptions _options;
    private readonly ILogger _log;
    private int _lastActor;

    public Room(string name, RoomSettings settings, RoomsOptions options, TimeProvider time, Func<ulong> seeds, ILogger log)
    {
        Name = name;
        MaxPlayers = settings.MaxPlayers;
        PlayerTtl = TimeSpan.FromMilliseconds(settings.PlayerTtlMs);
        IsOpen = settings.IsOpen;
        IsVisible = settings.IsVisible;
        LobbyProperties = [.. settings.LobbyProperties.Distinct(StringComparer.Ordinal)];
        _properties = new Dictionary<string, object?>(settings.CustomProperties.Where(p => p.Value is not null), StringComparer.Ordinal);
        _options = options;
        _log = log;
        Time = time;
        CreatedAt = time.GetUtcNow();
        // The first player is the room's draw, not its creator's: whoever names it could otherwise always move first.
        if (_properties.ContainsKey("fp"))
            _properties["fp"] = (int)(seeds() % (ulong)MaxPlayers);
        Referee = new Referee(this, options.Referee, seeds, log);
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public TimeSpan PlayerTtl { get; }

    public bool IsOpen { get; private set; }

    public bool IsVisible { get; private set; }

    public IReadOnlyList<string> LobbyProperties { get; }

    public IReadOnlyDictionary<string, object?> Properties => _properties;

    public TimeProvider Time { get; }

    public DateTimeOffset CreatedAt { get; }

    public RoomOutbox Outbox { get; } = new();

    public Referee Referee { get; }

    /// <summary>The lowest-numbered active actor, or 0 when none is active.</summary>
    public int Master { get; private set; }

    /// <summary>Every actor, active or not, that still holds a place.</summary>
    public int PlayerCount => _actors.Count;

    public bool IsEmpty => _actors.Count == 0;

    public int CachedEvents => _cache.Count;

    /// <summary>The actor numbers of the active actors, lowest first.</summary>
    public IReadOnlyList<int> ActiveActors => [.. _actors.Where(a => a.IsActive).Select(a => a.Number)];

    internal Actor? FindActor(int number)
    {
        // A plain loop: a predicate would be a closure made at every event.
        foreach (var a in _actors)
            if (a.Number == number) return a;
        return null;
    }

    public bool IsActive(int actor) => FindActor(actor)?.IsActive == true;

    /// <summary>Whether the actor is played through this connection now (and not taken over by a newer one).</summary>
    public bool HeldBy(int actor, long peer) => peer != 0 && FindActor(actor)?.Peer == peer;

    /// <summary>Whether any actor is played through this connection now.</summary>
    public bool Holds(long peer)
    {
        foreach (var a in _actors)
            if (a.Peer == peer) return true;
        return false;
    }

    public string? UserOf(int actor) => FindActor(actor)?.Account.UserId;

    /// <summary>Every actor that holds a place, active or not, in the order they came.</summary>
    internal IReadOnlyList<Actor> Actors => _actors;

    /// <summary>
    /// Whether the account sits here now: its actor played through a connection, in a game not over. An inactive place
    /// (a player gone to the menu, or whose connection went) waits for a rejoin but holds nobody back from another room.
    /// </summary>
    public bool Keeps(string userId)
    {
        if (Referee.IsOver) return false;
        foreach (var a in _actors)
            if (a.Account.UserId == userId) return a.IsActive;
        return false;
    }

    /// <summary>Whether the account has an actor here, kept or not.</summary>
    public bool HasPlace(string userId)
    {
        foreach (var a in _actors)
            if (a.Account.UserId == userId) return true;
        return false;
    }

    /// <summary>The earliest time <see cref="Tick"/> has work: an inactive actor's end or the referee's next step.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            DateTimeOffset? due = Referee.NextDue;
            foreach (var a in _actors)
                if (!a.IsActive && (due is null || a.InactiveUntil < due)) due = a.InactiveUntil;
            return due;
        }
    }

    public RoomListing Listing => new(Name, PlayerCount, MaxPlayers, IsOpen,
        LobbyProperties.Where(_properties.ContainsKey).ToDictionary(k => k, k => _properties[k], StringComparer.Ordinal));

    public RoomSummary Summary => new(IsOpen, IsVisible, PlayerCount, MaxPlayers, Copy(_properties), CreatedAt);

    /// <summary>Whether a random join with these expectations may pick this room.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) => Summary.Matches(expected, expectedMaxPlayers);

    // ---- Joining and leaving ----

    /// <summary>
    /// A connection joins as a new actor; an account with an inactive actor here takes that one back instead. The
    /// creator's join passes <paramref name="creating"/>, which a closed room lets in.
    /// </summary>
    public JoinOutcome Join(long peer, RoomAccount account, IReadOnlyDictionary<string, object?> playerProperties, bool creating = false)
    {
        if (_actors.Exists(a => a.Account.UserId == account.UserId)) return Rejoin(peer, account);
        if (!creating && !IsOpen) return JoinOutcome.Refused(ErrorCodes.RoomClosed, "the room is closed");
        if (_actors.Count >= MaxPlayers) return JoinOutcome.Refused(ErrorCodes.RoomFull, "the room is full");
        if (!FitsProperties(new Dictionary<string, object?>(StringComparer.Ordinal), playerProperties, MaxPlayerPropertyBytes))
            return JoinOutcome.Refused(ErrorCodes.BadRequest, "the player properties are too large");
        var actor = new Actor(++_lastActor, account) { Peer = peer };
        Merge(actor.Properties, playerProperties);
        _actors.Add(actor);
        var masterChanged = RecomputeMaster();
        SendSnapshot(actor, rejoined: false);
        ToOthers(actor.Number, seq => new ActorEntered(seq, Info(actor), false));
        if (masterChanged) ToOthers(actor.Number, seq => new MasterChanged(seq, Master));
        Outbox.ListingChanged = true;
        Outbox.PresenceChanged = true;
        RoomLog.Joined(_log, Name, actor.Number, account.UserId);
        return new JoinOutcome(actor.Number, 0, null);
    }

    /// <summary>
    /// An account takes back its actor, with its number, properties and seat, within the time to live. A new connection
    /// of an account whose old one the room still holds (a drop not yet noticed) takes the actor over from it.
    /// </summary>
    public JoinOutcome Rejoin(long peer, RoomAccount account)
    {
        var actor = _actors.Find(a => a.Account.UserId == account.UserId);
        if (actor is null) return JoinOutcome.Refused(ErrorCodes.RejoinRefused, "no place of this account is kept in the room");
        if (actor.Peer == peer) return JoinOutcome.Refused(ErrorCodes.RejoinRefused, "this connection is already in the room");
        if (!actor.IsActive && actor.InactiveUntil <= Time.GetUtcNow())
        {
            // The window ended before the room's clock came round to it: the place is given up now, not taken back.
            Depart(actor, inactive: false);
            return JoinOutcome.Refused(ErrorCodes.RejoinRefused, "the time to rejoin has run out");
        }
        if (actor.IsActive)
        {
            Outbox.Deliveries.Add(new Delivery(actor.Peer, new RoomLeft()));
            ToOthers(actor.Number, seq => new ActorLeft(seq, actor.Number, true));
        }
        actor.Peer = peer;
        Outbox.PresenceChanged = true;
        var masterChanged = RecomputeMaster();
        SendSnapshot(actor, rejoined: true);
        ToOthers(actor.Number, seq => new ActorEntered(seq, Info(actor), true));
        if (masterChanged) ToOthers(actor.Number, seq => new MasterChanged(seq, Master));
        RoomLog.Rejoined(_log, Name, actor.Number);
        return new JoinOutcome(actor.Number, 0, null);
    }

    /// <summary>
    /// An actor leaves. Inactive (with a time to live) keeps its place, number and cached events for a rejoin; a real
    /// leave gives up the place, its cached events and its seat in a game.
    /// </summary>
    public void Leave(int number, bool becomeInactive)
    {
        var actor = FindActor(number);
        if (actor is null) return;
        if (actor.IsActive) Outbox.Deliveries.Add(new Delivery(actor.Peer, new RoomLeft()));
        Depart(actor, becomeInactive);
    }

    /// <summary>An actor's connection was lost: it stays as inactive for the time to live.</summary>
    public void Disconnected(int number)
    {
        if (FindActor(number) is { IsActive: true } actor) Depart(actor, inactive: true);
    }

    private void Depart(Actor actor, bool inactive)
    {
        Outbox.PresenceChanged = true;
        if (inactive && PlayerTtl > TimeSpan.Zero)
        {
            if (!actor.IsActive) return;
            actor.Peer = 0;
            actor.InactiveUntil = Time.GetUtcNow() + PlayerTtl;
            ToOthers(actor.Number, seq => new ActorLeft(seq, actor.Number, true));
            RoomLog.Inactive(_log, Name, actor.Number);
        }
        else
        {
            _actors.Remove(actor);
            _cache.RemoveAll(e => e.Sender == actor.Number);
            ToOthers(actor.Number, seq => new ActorLeft(seq, actor.Number, false));
            Outbox.ListingChanged = true;
            RoomLog.Left(_log, Name, actor.Number);
            Referee.ActorLeft(actor.Number);
        }
        UpdateMaster();
    }

    /// <summary>Runs what is due: inactive actors whose time ran out leave for good; the referee's bots and time-outs.</summary>
    public void Tick()
    {
        var now = Time.GetUtcNow();
        foreach (var actor in _actors.Where(a => !a.IsActive && a.InactiveUntil <= now).ToList())
            Depart(actor, inactive: false);
        Referee.Tick(now);
    }

    private void SendSnapshot(Actor actor, bool rejoined)
    {
        actor.Seq = 0;
        Send(actor, seq => new RoomJoined(seq, Name, actor.Number, Master, MaxPlayers,
            (int)PlayerTtl.TotalMilliseconds, IsOpen, IsVisible, Copy(_properties), LobbyProperties,
            [.. _actors.Select(Info)], rejoined));
        if (Referee.Started is { } started) Send(actor, started);
        foreach (var e in _cache) Send(actor, seq => new RoomEvent(seq, e.Code, e.Sender, e.Content));
    }

    // ---- Properties ----

    public void SetRoomProperties(int number, SetRoomProperties change)
    {
        var actor = FindActor(number);
        if (actor is not { IsActive: true }) return;
        if (change.Properties.Keys.FirstOrDefault(FixedKeys.Contains) is { } fixedKey)
        {
            Refuse(actor, $"the room property \"{fixedKey}\" is fixed once the room is made");
            return;
        }
        if (!FitsProperties(_properties, change.Properties, MaxRoomPropertyBytes))
        {
            Refuse(actor, "the room properties would be too large");
            return;
        }
        Merge(_properties, change.Properties);
        if (change.IsOpen is { } open) IsOpen = open;
        if (change.IsVisible is { } visible) IsVisible = visible;
        ToAll(seq => new RoomPropertiesChanged(seq, Copy(change.Properties), IsOpen, IsVisible));
        Outbox.ListingChanged = true;
    }

    public void SetPlayerProperties(int number, SetPlayerProperties change)
    {
        var actor = FindActor(number);
        if (actor is not { IsActive: true }) return;
        if (!FitsProperties(actor.Properties, change.Properties, MaxPlayerPropertyBytes))
        {
            Refuse(actor, "the player properties would be too large");
            return;
        }
        if (change.Properties.ContainsKey(ActorKeys.AccountId))
        {
            Refuse(actor, "the account id is the room service's to set");
            return;
        }
        Merge(actor.Properties, change.Properties);
        ToAll(seq => new PlayerPropertiesChanged(seq, actor.Number, Copy(change.Properties)));
    }

    private static bool FitsProperties(Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> change, int maxBytes)
    {
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        Merge(merged, change);
        if (merged.Count > Limits.MaxProperties) return false;
        long size = 0;
        foreach (var (key, value) in merged)
            size += key.Length + value switch { string s => s.Length, float[] f => f.Length * 4, _ => 4 };
        return size <= maxBytes;
    }

    private static void Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> change)
    {
        foreach (var (key, value) in change)
            if (value is null) into.Remove(key);
            else into[key] = value;
    }

    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?> properties) => new(properties, StringComparer.Ordinal);

    // ---- Events ----

    /// <summary>An actor raises an event: the referee checks it, and relays it (or what it stands for) or refuses it.</summary>
    public void Raise(int number, RaiseEvent e)
    {
        var actor = FindActor(number);
        if (actor is not { IsActive: true }) return;
        if (Referee.Check(number, e) is { } refusal)
        {
            RoomLog.Refused(_log, Name, number, e.Code, refusal);
            Refuse(actor, refusal, e.Code);
        }
    }

    /// <summary>Delivers an event to its receivers, and keeps it in the cache when asked (while the cache has room).</summary>
    internal void Relay(int sender, byte code, object? content, Receivers receivers, bool cache)
    {
        if (cache)
        {
            if (_cache.Count < _options.MaxCachedEvents) _cache.Add(CachedEvent.Of(sender, code, content));
            else RoomLog.CacheFull(_log, Name, code);
        }
        foreach (var a in _actors)
        {
            if (!a.IsActive) continue;
            var to = receivers switch
            {
                Receivers.All => true,
                Receivers.MasterClient => a.Number == Master,
                _ => a.Number != sender,
            };
            if (to) Outbox.Deliveries.Add(new Delivery(a.Peer, new RoomEvent(++a.Seq, code, sender, content)));
        }
    }

    internal void ToAll(Func<long, ServerMessage> message)
    {
        foreach (var a in _actors)
            if (a.IsActive) Send(a, message);
    }

    private void ToOthers(int except, Func<long, ServerMessage> message)
    {
        foreach (var a in _actors)
            if (a.IsActive && a.Number != except) Send(a, message);
    }

    private void Send(Actor actor, Func<long, ServerMessage> message) => Outbox.Deliveries.Add(new Delivery(actor.Peer, message(++actor.Seq)));

    private void Refuse(Actor actor, string reason, byte code = 0) =>
        Outbox.Deliveries.Add(new Delivery(actor.Peer, new EventRefused(code, reason)));

    private void UpdateMaster()
    {
        if (RecomputeMaster() && Master != 0) ToAll(seq => new MasterChanged(seq, Master));
    }

    private bool RecomputeMaster()
    {
        var lowest = 0;
        foreach (var a in _actors)
            if (a.IsActive && (lowest == 0 || a.Number < lowest)) lowest = a.Number;
        if (lowest == Master) return false;
        Master = lowest;
        return true;
    }

    private static ActorInfo Info(Actor a)
    {
        var properties = Copy(a.Properties);
        properties[ActorKeys.AccountId] = a.Account.UserId;
        return new(a.Number, a.Account.NickName, a.IsActive, properties);
    }
}
