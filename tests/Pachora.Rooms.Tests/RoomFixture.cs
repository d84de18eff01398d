/*
 * Wraps one Room so that tests can drive it by hand and look at what it sent. A test acts through
 * Join, TryJoin, Do or Raise; each runs one step and then calls Collect, which empties the room's
 * outbox into lists kept per peer, plus the reports and the relayed events. After a direct call on
 * Room, a test must call Collect itself to see the messages. Time stands still until a test
 * advances it, and timeouts also need a Tick.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

/// <summary>One room on a hand-moved clock, with peers numbered like its actors' accounts, and what each peer was sent.</summary>
public sealed class RoomFixture
{
    private readonly Dictionary<long, List<ServerMessage>> _received = [];

    public RoomFixture(int maxPlayers = 2, int ttlMs = 60_000, IReadOnlyDictionary<string, object?>? properties = null, ulong seed = 42, RoomsOptions? options = null)
    {
        // The first draw gets the seed itself and later ones 43, 44 and so on for the default 42,
        // so a test can foretell them.
        var seeds = seed;
        Room = new Room("r1", new RoomSettings(maxPlayers, ttlMs, true, true, properties ?? new Dictionary<string, object?>(), ["m"]),
            options ?? new RoomsOptions(), Time, () => seeds++, NullLogger.Instance);
    }

    /// <summary>
    /// Initialised before the constructor's body runs, which lets the constructor hand this clock
    /// to the room.
    /// </summary>
    public ManualTime Time { get; } = new();

    public Room Room { get; }

    public static RoomAccount Account(long peer) => new("user" + peer, "nick" + peer);

    /// <summary>Joins the account of peer <paramref name="peer"/>; answers its actor number.</summary>
    public int Join(long peer, IReadOnlyDictionary<string, object?>? props = null)
    {
        var outcome = Room.Join(peer, Account(peer), props ?? new Dictionary<string, object?>());
        Collect();
        Assert.True(outcome.Joined, outcome.Error);
        return outcome.Actor;
    }

    /// <summary>
    /// Returns the outcome unchecked, for tests that expect a refusal; Join fails the test instead.
    /// </summary>
    public JoinOutcome TryJoin(long peer, bool creating = false)
    {
        var outcome = Room.Join(peer, Account(peer), new Dictionary<string, object?>(), creating);
        Collect();
        return outcome;
    }

    public void Do(Action<Room> step)
    {
        step(Room);
        Collect();
    }

    /// <summary>
    /// Receivers.Others is only what the device asks for: a roll raised this way still comes back
    /// to its sender.
    /// </summary>
    public void Raise(int actor, byte code, object? content) => Do(r => r.Raise(actor, new RaiseEvent(code, content, Receivers.Others, false)));

    public void Collect()
    {
        foreach (var d in Room.Outbox.Deliveries)
        {
            if (!_received.TryGetValue(d.Peer, out var list)) _received[d.Peer] = list = [];
            list.Add(d.Message);
            // Equal code, sender and content count as one event, which merges the copies for
            // several peers and those replayed on a rejoin. Two identical chat messages merge too,
            // while the stamps keep rolls and moves apart.
            if (d.Message is RoomEvent e && !Relayed.Contains((e.Code, e.Sender, e.Content))) Relayed.Add((e.Code, e.Sender, e.Content));
        }
        Reports.AddRange(Room.Outbox.Reports);
        // Without this the next Collect would record the same deliveries and reports again.
        Room.Outbox.Clear();
    }

    public List<GameReport> Reports { get; } = [];

    /// <summary>Every event the room delivered to anyone, once, in the order it relayed them.</summary>
    public List<(byte Code, int Sender, object? Content)> Relayed { get; } = [];

    /// <summary>
    /// Gives the live list, which grows with later steps, or a new empty one for a peer that was
    /// sent nothing. Events makes a copy.
    /// </summary>
    public List<ServerMessage> Received(long peer) => _received.TryGetValue(peer, out var list) ? list : [];

    public List<RoomEvent> Events(long peer) => [.. Received(peer).OfType<RoomEvent>()];

    /// <summary>
    /// Drops the messages per peer only; Relayed and Reports keep their history.
    /// </summary>
    public void Forget() => _received.Clear();
}
