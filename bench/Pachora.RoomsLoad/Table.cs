using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.RoomsLoad;

/// <summary>
/// Four clients that play together: the first makes a room with the game's real properties and a key of this table's
/// own, the others join it by a random join on those properties, the first (the master) starts the game once the seats
/// are taken, and after each game all four leave and play again in a new room until time is up. A round whose room a
/// client could not get back into is a lost game; a round broken before its game began is begun again.
/// </summary>
public sealed class Table
{
    private readonly Stats _stats;
    private readonly GameResults _results;
    private readonly string _run;
    private readonly int _number;
    private readonly Client[] _clients;
    private readonly Lock _gate = new();
    private int _round;
    private int _entered;
    private int _joinRetries;
    private string? _room;
    private bool _started;
    private bool _closed;

    public Table(int number, string run, TimeSpan pace, int fee, Stats stats, GameResults results)
    {
        _number = number;
        _run = run;
        _stats = stats;
        _results = results;
        Pace = pace;
        MatchKey = "ClassicFourPlayer" + fee.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _clients = [.. Enumerable.Range(0, LoadOptions.PlayersPerRoom).Select(i => new Client(this, number * LoadOptions.PlayersPerRoom + i, stats))];
    }

    /// <summary>A four-seat Classic game; its digits are the fee, and a game with a fee is reported to the game server.</summary>
    public string MatchKey { get; }

    public IReadOnlyList<Client> Clients => _clients;

    public MatchMode Mode => MatchMode.Classic;

    /// <summary>The wait before each event of the seat holder.</summary>
    public TimeSpan Pace { get; }

    private Client Master => _clients[0];

    private Dictionary<string, object?> Expected() => new(StringComparer.Ordinal) { ["m"] = MatchKey, ["lg"] = $"{_run}-{_number}-{_round}" };

    /// <summary>A new room for the four, unless time is up.</summary>
    public void Play()
    {
        if (_stats.Stopping) return;
        Dictionary<string, object?> properties;
        lock (_gate)
        {
            _round++;
            _entered = 0;
            _room = null;
            _started = false;
            _closed = false;
            properties = Expected();
        }
        properties["fp"] = 0;
        _ = Master.SendAsync(new CreateRoom(null, LoadOptions.PlayersPerRoom, 60_000, true, true, properties, ["m"], new Dictionary<string, object?>()));
    }

    public void Joined(Client client, RoomJoined joined)
    {
        if (client != Master) return;
        lock (_gate) _room = joined.Name;
        // The room exists: the others find it as any player finds a room, by its properties.
        foreach (var other in _clients.Skip(1)) Join(other);
    }

    /// <summary>Back in its room after a lost connection; a master whose create's answer was lost goes on as after a create.</summary>
    public void Rejoined(Client client, RoomJoined joined)
    {
        bool created;
        lock (_gate) created = client == Master && _room is null && !_closed;
        if (created) Joined(client, joined);
    }

    private void Join(Client client) =>
        _ = client.SendAsync(new JoinRandomRoom(Expected(), LoadOptions.PlayersPerRoom, new Dictionary<string, object?>()));

    public void JoinFailed(Client client, JoinFailed failed)
    {
        Console.Error.WriteLine($"join failed for client {client.Index}: {failed.Code} {failed.Message}");
        if (client == Master || Interlocked.Increment(ref _joinRetries) > 100) return;
        _ = Task.Delay(100).ContinueWith(_ => Join(client), TaskScheduler.Default);
    }

    public void Entered(Client client)
    {
        if (client != Master) return;
        bool full;
        lock (_gate) full = ++_entered == LoadOptions.PlayersPerRoom - 1;
        if (full) _ = StartAsync();
    }

    private async Task StartAsync()
    {
        await Task.Delay(Pace);
        if (_stats.Stopping) return;
        _stats.Sent();
        await Master.SendAsync(new RaiseEvent(EventCodes.StartGame, null, Receivers.Others, false));
    }

    public void Started(Client client)
    {
        lock (_gate) _started = true;
    }

    /// <summary>The game is over for this client: counted once a round, and the client leaves the room for good.</summary>
    public void Ended(Client client, GameEnded ended)
    {
        Finish(client.Room, ended.Places, ended.Seed);
        _ = client.SendAsync(new LeaveRoom(false));
    }

    /// <summary>A client back in its room found the game over: it ended while the client was away.</summary>
    public void EndedAway(Client client)
    {
        Finish(client.Room, null, 0);
        _ = client.SendAsync(new LeaveRoom(false));
    }

    private void Finish(string? room, IReadOnlyList<int>? places, ulong seed)
    {
        bool first;
        lock (_gate)
        {
            first = !_closed;
            _closed = true;
        }
        if (first) Interlocked.Increment(ref _stats.GamesFinished);
        if (room is not null) _results.Ended(room, places, seed);
    }

    public void Left(Client client) => TryNext();

    /// <summary>
    /// A client could not get back into its room within its time: the game is lost (once a round, when it had begun),
    /// and the others leave it; this table plays no more, one of its four being gone.
    /// </summary>
    public void Lost(Client client)
    {
        bool counted;
        lock (_gate)
        {
            counted = !_closed && _started;
            _closed = true;
        }
        if (counted) Interlocked.Increment(ref _stats.GamesLost);
        foreach (var c in _clients)
            if (c != client && c.Room is not null) _ = c.SendAsync(new LeaveRoom(false));
    }

    /// <summary>
    /// A client that was in no room came back (between two games, or before its seat was taken): a round not begun is
    /// given up and begun again once all four are out of rooms.
    /// </summary>
    public void Reconnected(Client client)
    {
        bool restart;
        lock (_gate)
        {
            restart = !_closed;
            _closed = true;
        }
        if (restart)
            foreach (var c in _clients)
                if (c.Room is not null) _ = c.SendAsync(new LeaveRoom(false));
        TryNext();
    }

    private void TryNext()
    {
        lock (_gate)
        {
            if (!_closed || _clients.Any(c => c.Room is not null || !c.IsOpen)) return;
            // Claimed here: only one of the four's last leaves starts the next round.
            _closed = false;
            _room = null;
        }
        Play();
    }
}
