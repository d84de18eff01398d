using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// The room service of this process: the pools by application id and version, the proven connections by id, and
/// the hand-over of game results to the game server.
/// </summary>
public sealed class RoomService
{
    private readonly ConcurrentDictionary<(string, string), AppPool> _pools = new();
    private readonly ConcurrentDictionary<long, Peer> _peers = new();
    private readonly ConcurrentDictionary<string, int> _connectionsOfAccount = new(StringComparer.Ordinal);
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly NodeObserver _receiver;
    private INodeObserver? _receiverReference;
    private long _lastPeer;

    public RoomService(IOptions<RoomsOptions> options, TimeProvider time, IAccountDirectory accounts, IGameResults results, ILoggerFactory loggers, IGrainFactory grains, Func<ulong>? seeds = null)
    {
        Grains = grains;
        _receiver = new NodeObserver(DeliverFrame, time);
        // Connection ids are unique across nodes: a node's own random high bits, then its count.
        _lastPeer = (long)RandomNumberGenerator.GetInt32(1, 1 << 30) << 32;
        Options = options.Value;
        Time = time;
        Accounts = accounts;
        Results = results;
        _loggers = loggers;
        _log = loggers.CreateLogger("Pachora.Rooms");
        Seeds = seeds ?? (() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));
        Guesses = new NameGuesses(Options.RoomNameMissesPerMinute, time);
    }

    /// <summary>Each account's look-ups of room names that named no room, this minute.</summary>
    internal NameGuesses Guesses { get; }

    public RoomsOptions Options { get; }

    public TimeProvider Time { get; }

    public IAccountDirectory Accounts { get; }

    public IGameResults Results { get; }

    /// <summary>Where the rooms' seeds (dice, first player, assigned names) come from.</summary>
    public Func<ulong> Seeds { get; }

    internal ILogger Log => _log;

    /// <summary>The grains of the rooms, lobbies and players, wherever in the cluster they live.</summary>
    public IGrainFactory Grains { get; }

    /// <summary>This node, as the rooms' addresses of its connections name it.</summary>
    public Guid Node { get; } = Guid.NewGuid();

    /// <summary>The rooms of a pool now, in the whole cluster, for tests and operators.</summary>
    public Task<int> RoomCount(string appId, string appVersion) => Grains.GetGrain<ILobbyGrain>(RoomKeys.Pool(appId, appVersion)).RoomCount();

    /// <summary>The address rooms on any node send this connection's frames to.</summary>
    internal PeerAddress AddressOf(Peer peer)
    {
        // Made on first use: the reference needs the node's runtime, which is up once connections arrive.
        var receiver = _receiverReference ??= Grains.CreateObjectReference<INodeObserver>(_receiver);
        return new PeerAddress(peer.Id, Node, receiver);
    }

    /// <summary>The pool of an application id and version, made on first use while the pools are fewer than the bound.</summary>
    internal AppPool? Pool(string appId, string appVersion)
    {
        if (_pools.TryGetValue((appId, appVersion), out var pool)) return pool;
        if (Options.AppIds.Length > 0 && !Options.AppIds.Contains(appId, StringComparer.Ordinal)) return null;
        if (_pools.Count >= Options.MaxPools) return null;
        return _pools.GetOrAdd((appId, appVersion), k => new AppPool(k.Item1, k.Item2, Grains.GetGrain<ILobbyGrain>(RoomKeys.Pool(k.Item1, k.Item2))));
    }

    /// <summary>A new proven connection, or null when the account already holds as many as it may.</summary>
    internal Peer? AddPeer(RoomAccount account, AppPool pool)
    {
        if (_connectionsOfAccount.AddOrUpdate(account.UserId, 1, (_, n) => n + 1) > Options.MaxConnectionsPerAccount)
        {
            Release(account);
            return null;
        }
        var peer = new Peer(Interlocked.Increment(ref _lastPeer), account, pool, Options.SendQueueLength);
        peer.Address = AddressOf(peer);
        _peers[peer.Id] = peer;
        return peer;
    }

    internal void RemovePeer(Peer peer)
    {
        if (_peers.TryRemove(peer.Id, out _)) Release(peer.Account);
        _ = peer.Pool.Lobby.Leave(peer.Id);
        peer.Close();
    }

    private void Release(RoomAccount account)
    {
        if (_connectionsOfAccount.AddOrUpdate(account.UserId, 0, (_, n) => n - 1) <= 0)
            _connectionsOfAccount.TryRemove(new KeyValuePair<string, int>(account.UserId, 0));
    }

    /// <summary>
    /// A node of the cluster went: a room it held comes back on another node without that node's connections. Each
    /// connection here in a room asks its room whether it still holds its actor, and is closed when it does not, so its
    /// client reconnects and rejoins as after any lost connection.
    /// </summary>
    internal void NodeLost()
    {
        foreach (var peer in _peers.Values) peer.RoomCheck?.Invoke(false);
        NodesLost?.Invoke();
    }

    /// <summary>
    /// Connections sent nothing for a while ask their room too: a room rebuilt on a node without them (its activation
    /// let go while the cluster settled) sends them nothing, and only the question tells them to rejoin.
    /// </summary>
    internal void CheckQuiet(TimeSpan quiet)
    {
        var before = Environment.TickCount64 - (long)quiet.TotalMilliseconds;
        foreach (var peer in _peers.Values)
            if (peer.LastFrame < before) peer.RoomCheck?.Invoke(true);
    }

    /// <summary>Raised when a node of the cluster was declared dead (the voice relay drops its members then).</summary>
    internal event Action? NodesLost;
    /// <summary>Hands on the frames from other nodes that waited too long behind a batch that never came.</summary>
    internal void SweepReceiver() => _receiver.Sweep();

    internal void DeliverFrame(long peer, byte[] frame)
    {
        if (_peers.TryGetValue(peer, out var p)) p.SendFrame(frame);
    }

    /// <summary>A new room on its grain's clock and seeds, so that its journal can play it again.</summary>
    internal Room NewRoom(string name, RoomSettings settings, TimeProvider clock, Func<ulong> seeds) =>
        new(name, settings, Options, clock, seeds, _loggers.CreateLogger("Pachora.Rooms.Room"));

    /// <summary>A new room's name: 16 hex digits no one can guess.</summary>
    internal string NewRoomName() => Seeds().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    internal void StepFailed(string room, Exception e) => RoomLog.StepFailed(_log, room, e);

    /// <summary>Hands a paid game's result to the game server, trying again a few times when it cannot take it.</summary>
    internal void Report(GameReport report) => _ = ReportAsync(report);

    private async Task ReportAsync(GameReport report)
    {
        for (var attempt = 1; attempt <= 6; attempt++)
        {
            try
            {
                if (await Results.ReportAsync(report, CancellationToken.None))
                {
                    RoomLog.Reported(_log, report.RoomName);
                    return;
                }
                RoomLog.ReportFailed(_log, report.RoomName, attempt, null);
                // Refused on its merits: asking again gets the same answer.
                return;
            }
            catch (Exception e)
            {
                // Unreachable, busy or failing: the money waits on this report, so it is tried again.
                RoomLog.ReportFailed(_log, report.RoomName, attempt, e);
            }
            await Task.Delay(TimeSpan.FromSeconds(1 << attempt), Time);
        }
    }
}
