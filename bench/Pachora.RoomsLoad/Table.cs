using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.RoomsLoad;

/// <summary>
/// Four clients that play together: the first makes a room with the game's real properties and a key of this table's
/// own, the others join it by a random join on those properties, the first (the master) starts the game once the seats
/// are taken, and after each game all four leave and play again in a new room until time is up.
/// </summary>
public sealed class Table
{
    /// <summary>A four-seat Classic game of fee 0: no payment, no report to the game server.</summary>
    public const string MatchKey = "ClassicFourPlayer0";

    private readonly Stats _stats;
    private readonly string _run;
    private readonly int _number;
    private readonly Client[] _clients;
    private readonly Lock _gate = new();
    private int _round;
    private int _entered;
    private int _left;
    private int _joinRetries;

    public Table(int number, string run, TimeSpan pace, Stats stats)
    {
        _number = number;
        _run = run;
        _stats = stats;
        Pace = pace;
        _clients = [.. Enumerable.Range(0, LoadOptions.PlayersPerRoom).Select(i => new Client(this, number * LoadOptions.PlayersPerRoom + i, stats))];
    }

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
            _left = 0;
            properties = Expected();
        }
        properties["fp"] = 0;
        _ = Master.SendAsync(new CreateRoom(null, LoadOptions.PlayersPerRoom, 60_000, true, true, properties, ["m"], new Dictionary<string, object?>()));
    }

    public void Joined(Client client, RoomJoined joined)
    {
        if (client != Master) return;
        // The room exists: the others find it as any player finds a room, by its properties.
        foreach (var other in _clients.Skip(1)) Join(other);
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

    /// <summary>The game is over for this client: it leaves the room for good.</summary>
    public void Ended(Client client) => _ = client.SendAsync(new LeaveRoom(false));

    public void Left(Client client)
    {
        bool all;
        lock (_gate) all = ++_left == LoadOptions.PlayersPerRoom;
        if (all) Play();
    }
}
