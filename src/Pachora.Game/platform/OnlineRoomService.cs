using System.Collections.Concurrent;
using System.Threading.Channels;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Platform;

/// <summary>
/// The room service of the game server, over one frame transport at a time. The transport's threads only queue what
/// arrives; <see cref="Pump"/>, run every frame by a component that survives scene loads, applies it and raises the
/// callbacks, so every callback runs on the frame loop. A gap in a room's message numbers means frames were lost:
/// the connection is dropped and reported lost, and the usual reconnect and rejoin repairs it.
/// </summary>
public sealed class OnlineRoomService : IRoomService
{
    /// <summary>Seconds between keep-alive pings; the service closes a connection silent for 40 s.</summary>
    public const double PingSeconds = 10;

    /// <summary>
    /// The first wait before a rejoin goes on after a node let the connection in and then closed it (its room not yet
    /// taken over after its own node went); each such close doubles it, up to <see cref="RejoinPauseMaxSeconds"/>.
    /// </summary>
    public const double RejoinPauseSeconds = 0.25;

    /// <summary>The longest wait between two rounds of a rejoin: short, since a room is back as soon as the cluster settles.</summary>
    public const double RejoinPauseMaxSeconds = 1;

    /// <summary>How long a rejoin goes on against nodes that answer but cannot reach the room; then it is refused.</summary>
    public const double RejoinGiveUpSeconds = 30;

    private readonly World world;
    private readonly Func<IFrameTransport> newTransport;
    private readonly ConcurrentQueue<Incoming> inbox = new();
    private readonly List<Action> deferred = [];
    private readonly Dictionary<string, object?> localProperties = new(StringComparer.Ordinal);
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private List<LobbyRoom> roomList = [];
    private float backgroundTimeout = StaticStrings.roomDisconnectTimeoutLong;
    private Link? link;
    private State state;
    private PendingJoin pending;
    private bool wantLobby;
    private bool inLobby;
    private string? rejoinName;
    private string? lastRoomName;
    private long seq;
    private int master;
    private int localActor = -1;
    private double lastPing = double.NegativeInfinity;
    private RoomServicePump? pump;

    /// <summary>A client of the game server's room service at its base address (the world's settings) with "/rooms".</summary>
    public OnlineRoomService(World world, Func<IFrameTransport>? transports = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        newTransport = transports ?? (() => new WebSocketFrameTransport());
    }

    private enum State
    {
        Disconnected,
        Connecting,
        Ready,
    }

    private enum PendingJoin
    {
        None,
        Create,
        Join,
        Random,
        Rejoin,
        Lookup,
    }

    // The name a look-up asked for, while it waits for its answer.
    private string lookingUp = "";

    public event Action<string, LobbyRoom?, int>? RoomLookedUp;

    public bool FindRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        if (!CanJoin()) return false;
        pending = PendingJoin.Lookup;
        lookingUp = roomName;
        return Send(new FindRoom(roomName));
    }

    public event Action? ConnectedToMaster;

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    public event Action? Disconnected;

    public event Action? LeftRoom;

    public event Action<int, string>? JoinRoomFailed;

    public event Action<int>? MasterClientSwitched;

    public event RoomEventHandler? EventReceived;

    public event Action? CreatedRoom;

    public event Action<int, string>? CreateRoomFailed;

    public event Action? JoinedRoom;

    public event Action<int, string>? JoinRandomFailed;

    public event Action<RoomPlayer>? PlayerEnteredRoom;

    public event Action<RoomPlayer>? PlayerLeftRoom;

    public event Action<int>? PlayerLeftForGood;

    public event Action<RoomGameStart>? GameStarted;

    public event Action<RoomGameEnd>? GameEnded;

    public event Action<byte, string>? EventRefused;

    /// <summary>
    /// The setting that lists the room nodes, base addresses separated by spaces or commas. Any node serves any room:
    /// a connection that is lost or cannot be made goes to the next one, and a rejoin tries each once.
    /// </summary>
    public const string RoomNodesKey = "RoomNodes";

    /// <summary>The room service addresses to try in turn: each listed node's, or else the game server's.</summary>
    public static IReadOnlyList<Uri> AddressesOf(string baseUrl, string nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var listed = nodes.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return listed.Length == 0 ? [AddressOf(baseUrl)] : [.. listed.Select(AddressOf)];
    }

    /// <summary>The address the next connection opens: the game server's base URL with "rooms", ws or wss.</summary>
    public static Uri AddressOf(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var http = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute);
        var scheme = http.Scheme switch
        {
            "http" => "ws",
            "https" => "wss",
            _ => throw new ArgumentException($"The game server's address is http or https, not {http.Scheme}.", nameof(baseUrl)),
        };
        return new UriBuilder(new Uri(http, "rooms")) { Scheme = scheme, Port = http.Port }.Uri;
    }

    public float BackgroundTimeout
    {
        get => backgroundTimeout;
        set
        {
            backgroundTimeout = RoomServices.BackgroundTimeoutOf(value);
        }
    }

    public TransportProtocol Protocol { get; set; } = TransportProtocol.WebSocket;

    public bool LocalPlayerIsInactive { get; set; }

    public int LocalActorNumber => CurrentRoom != null ? localActor : -1;

    public bool ClosedByClient { get; private set; }

    public bool IsConnectedAndReady => state == State.Ready;

    public bool InLobby => inLobby;

    public IReadOnlyList<LobbyRoom> RoomList => roomList;

    public RoomInfo? CurrentRoom { get; private set; }

    public bool IsMasterClient => CurrentRoom != null && master == localActor;

    public string NickName { get; set; } = "";

    public IReadOnlyDictionary<string, object?> LocalPlayerProperties => localProperties;

    /// <summary>The name of the room the next rejoin asks for: the last one joined.</summary>
    public string? LastRoomName => lastRoomName;

    /// <summary>
    /// The room node of the connection open now, or of the last one opened; null before any. Whatever rides beside
    /// the room (its voice channel) goes to this node.
    /// </summary>
    public Uri? Address { get; private set; }

    public bool ConnectUsingSettings(string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        if (state != State.Disconnected) return false;
        return Open(gameVersion);
    }

    public bool JoinLobby()
    {
        if (state != State.Ready) return false;
        wantLobby = true;
        return Send(new JoinLobby());
    }

    public bool LeaveLobby()
    {
        if (state != State.Ready || !wantLobby) return false;
        wantLobby = false;
        Send(new LeaveLobby());
        if (inLobby)
        {
            inLobby = false;
            roomList = [];
            Later(() => LeftLobby?.Invoke());
        }
        return true;
    }

    public bool LeaveRoom(bool becomeInactive)
    {
        if (state != State.Ready || CurrentRoom == null) return false;
        return Send(new Pachora.Protocol.LeaveRoom(becomeInactive));
    }

    public void Disconnect()
    {
        if (retryAt is not null)
        {
            // Waiting to go on with a rejoin: it is dropped, and nothing more is said.
            retryAt = null;
            rejoinName = null;
            ClosedByClient = true;
            return;
        }
        if (state == State.Disconnected) return;
        ClosedByClient = true;
        rejoinName = null;
        Lost(requested: true);
    }

    public bool ReconnectAndRejoin()
    {
        if (lastRoomName is not { } name) return false;
        if (state == State.Connecting) return false;
        rejoinPauses = 0;
        rejoinSince = world.Time.UnscaledTime;
        if (state == State.Ready)
        {
            if (CurrentRoom != null) return false;
            pending = PendingJoin.Rejoin;
            return Send(new RejoinRoom(name));
        }
        rejoinName = name;
        rejoinTries = 0;
        if (Open(lastVersion)) return true;
        rejoinName = null;
        return false;
    }

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, RaiseEventOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (state != State.Ready || CurrentRoom == null) return false;
        var receivers = options.Receivers switch
        {
            EventReceivers.All => Receivers.All,
            EventReceivers.MasterClient => Receivers.MasterClient,
            _ => Receivers.Others,
        };
        var value = content switch
        {
            // A list of numbers goes as the one kind of array a frame carries.
            object[] items when items.All(i => i is float) => items.Cast<float>().ToArray(),
            double d => (float)d,
            _ => content,
        };
        return Send(new Pachora.Protocol.RaiseEvent(eventCode, value, receivers, options.Caching == EventCaching.AddToRoomCache));
    }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        foreach (var (key, value) in changes)
        {
            if (value is null) localProperties.Remove(key);
            else localProperties[key] = value;
        }
        if (state == State.Ready && CurrentRoom != null) Send(new SetPlayerProperties(new Dictionary<string, object?>(changes)));
    }

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?> expectedProperties, int expectedMaxPlayers)
    {
        ArgumentNullException.ThrowIfNull(expectedProperties);
        if (!CanJoin()) return false;
        pending = PendingJoin.Random;
        return Send(new Pachora.Protocol.JoinRandomRoom(new Dictionary<string, object?>(expectedProperties), expectedMaxPlayers, PlayerProperties()));
    }

    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin()) return false;
        pending = PendingJoin.Create;
        return Send(new Pachora.Protocol.CreateRoom(roomName, options.MaxPlayers, options.PlayerTtl, options.IsOpen, options.IsVisible,
            new Dictionary<string, object?>(options.CustomRoomProperties), [.. options.CustomRoomPropertiesForLobby], PlayerProperties()));
    }

    public bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        if (!CanJoin()) return false;
        pending = PendingJoin.Join;
        return Send(new Pachora.Protocol.JoinRoom(roomName, PlayerProperties()));
    }

    /// <summary>Applies what arrived since the last frame and raises its callbacks; keeps the connection alive.</summary>
    public void Pump()
    {
        world.CheckThread();
        if (deferred.Count > 0)
        {
            var now = deferred.ToArray();
            deferred.Clear();
            foreach (var a in now) a();
        }
        // Only what was queued when the pump began: what a callback causes waits for the next frame.
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var item); n--)
        {
            if (item.From != link) continue;
            if (item.Message is { } message) Apply(message);
            else Lost(requested: false);
        }
        if (retryAt is { } due && world.Time.UnscaledTime >= due)
        {
            retryAt = null;
            if (!Open(lastVersion))
            {
                rejoinName = null;
                JoinRoomFailed?.Invoke(ErrorCodes.RejoinRefused, "the room service could not be reached");
            }
        }
        if (state == State.Ready && world.Time.UnscaledTime - lastPing >= PingSeconds)
        {
            lastPing = world.Time.UnscaledTime;
            Send(new Ping(world.WallClock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
    }

    /// <summary>Drops the connection as a failing network does (its loss is reported on the next frame).</summary>
    public void DropConnection() => link?.Transport.Abort();

    private string lastVersion = "1.0";

    // The listed room node the next connection opens, how many are listed, and the nodes a rejoin has tried.
    private int node;
    private int nodeCount = 1;
    private int rejoinTries;

    // A rejoin's start, the nodes that let it in and closed it since, and when it goes on after such a close.
    private double rejoinSince;
    private int rejoinPauses;
    private double? retryAt;

    private bool CanJoin() => state == State.Ready && CurrentRoom == null && pending == PendingJoin.None;

    private Dictionary<string, object?> PlayerProperties() => new(localProperties, StringComparer.Ordinal);

    private bool Open(string gameVersion)
    {
        var token = world.SingletonOrNull<API>()?.playerData?.token;
        if (string.IsNullOrEmpty(token))
        {
            LogOnce("no-token", "The room service needs a logged-in player; connect refused.");
            return false;
        }
        Uri address;
        try
        {
            var settings = GameSettings.For(world);
            var addresses = AddressesOf(settings.Get(nameof(API.BaseUrl)), settings.Get(RoomNodesKey));
            nodeCount = addresses.Count;
            address = addresses[node % nodeCount];
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            LogOnce("address", $"The room service's address is not usable: {e.Message}");
            return false;
        }
        EnsurePump();
        retryAt = null;
        lastVersion = gameVersion;
        ClosedByClient = false;
        state = State.Connecting;
        pending = PendingJoin.None;
        var hello = new Hello(GameSettings.For(world).Get(nameof(StaticStrings.RoomServiceAppID)), gameVersion, token);
        link = new Link(newTransport(), inbox);
        Address = address;
        link.Start(address, FrameCodec.Encode(hello));
        world.Log.Info($"Room service: connecting to {address.GetLeftPart(UriPartial.Path)}.");
        return true;
    }

    private void EnsurePump()
    {
        if (pump is { IsDestroyed: false }) return;
        var node = world.CreateNode(RoomServicePump.NodeName);
        node.SurviveSceneLoads();
        pump = node.AddComponent<RoomServicePump>();
        pump.Service = this;
    }

    private bool Send(ClientMessage message)
    {
        if (link is not { } l || state == State.Disconnected) return false;
        byte[] frame;
        try
        {
            frame = FrameCodec.Encode(message);
        }
        catch (Exception e) when (e is ArgumentException or FrameException)
        {
            world.Log.Warning($"Room service: {message.GetType().Name} not sent: {e.Message}");
            return false;
        }
        return l.Outgoing.Writer.TryWrite(frame);
    }

    private void Later(Action action) => deferred.Add(action);

    private void LogOnce(string key, string line)
    {
        if (logged.Add(key)) world.Log.Warning(line);
    }

    private void Lost(bool requested)
    {
        if (state == State.Disconnected) return;
        var wasReconnecting = rejoinName != null && state == State.Connecting;
        var rejoining = rejoinName;
        // Let in, the rejoin asked and not answered: the node is up but its room is not reachable yet (its own node
        // went and the cluster has not yet said so). The rejoin goes on after a pause, not as a new loss.
        var unanswered = !requested && state == State.Ready && pending == PendingJoin.Rejoin && lastRoomName != null;
        // A node that dropped or refused the connection is not asked again first: the next one is.
        if (!requested) node = (node + 1) % Math.Max(1, nodeCount);
        var old = link;
        link = null;
        old?.Close(graceful: requested);
        state = State.Disconnected;
        pending = PendingJoin.None;
        wantLobby = inLobby = false;
        roomList = [];
        rejoinName = null;
        var wasInRoom = CurrentRoom != null;
        CurrentRoom = null;
        if (!requested) world.Log.Info("Room service: the connection was lost.");
        if (unanswered)
        {
            var now = world.Time.UnscaledTime;
            if (now - rejoinSince < RejoinGiveUpSeconds)
            {
                var pause = Math.Min(RejoinPauseMaxSeconds, RejoinPauseSeconds * Math.Pow(2, Math.Min(rejoinPauses, 16)));
                rejoinPauses++;
                rejoinTries = 0;
                rejoinName = lastRoomName;
                retryAt = now + pause;
                world.Log.Info($"Room service: the node closed the connection before the rejoin was answered; the rejoin goes on in {pause:0.##} s.");
                return;
            }
            JoinRoomFailed?.Invoke(ErrorCodes.RejoinRefused, "the room could not be reached");
            return;
        }
        if (wasReconnecting && ++rejoinTries < nodeCount)
        {
            rejoinName = rejoining;
            if (Open(lastVersion)) return;
            rejoinName = null;
        }
        if (wasReconnecting)
        {
            // The service was not reached again: the rejoin is refused, rather than a loop of reconnects.
            JoinRoomFailed?.Invoke(ErrorCodes.RejoinRefused, "the room service could not be reached");
            return;
        }
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke();
    }

    private void Apply(ServerMessage message)
    {
        if (message is RoomMessage numbered and not RoomJoined)
        {
            if (CurrentRoom == null) return;
            if (numbered.Seq != seq + 1)
            {
                world.Log.Warning($"Room service: message {numbered.Seq} came after {seq}; frames were lost, the connection is dropped.");
                Lost(requested: false);
                return;
            }
            seq = numbered.Seq;
        }
        switch (message)
        {
            case Welcome w:
                state = State.Ready;
                lastPing = world.Time.UnscaledTime;
                if (NickName.Length == 0) NickName = w.NickName;
                world.Log.Info("Room service: connected.");
                ConnectedToMaster?.Invoke();
                if (rejoinName is { } name && state == State.Ready && CurrentRoom == null)
                {
                    rejoinName = null;
                    pending = PendingJoin.Rejoin;
                    Send(new RejoinRoom(name));
                }
                break;
            case RoomFound found when pending == PendingJoin.Lookup:
                pending = PendingJoin.None;
                RoomLookedUp?.Invoke(lookingUp, new LobbyRoom(found.Room.Name, found.Room.PlayerCount, found.Room.MaxPlayers, found.Room.IsOpen, found.Room.Properties), 0);
                break;
            case RoomList list:
                var rooms = list.Whole ? [] : roomList.ToList();
                foreach (var r in list.Rooms)
                {
                    rooms.RemoveAll(x => x.Name == r.Name);
                    if (!r.Removed) rooms.Add(new LobbyRoom(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Properties));
                }
                roomList = rooms;
                if (list.Whole && wantLobby && !inLobby)
                {
                    inLobby = true;
                    JoinedLobby?.Invoke();
                }
                break;
            case RoomJoined j:
                Joined(j);
                break;
            case JoinFailed f:
                var was = pending;
                pending = PendingJoin.None;
                world.Log.Info($"Room service: {was} refused ({f.Code}): {f.Message}");
                if (was == PendingJoin.Lookup) RoomLookedUp?.Invoke(lookingUp, null, f.Code);
                else if (was == PendingJoin.Random) JoinRandomFailed?.Invoke(f.Code, f.Message);
                else if (was == PendingJoin.Create) CreateRoomFailed?.Invoke(f.Code, f.Message);
                else JoinRoomFailed?.Invoke(f.Code, f.Message);
                break;
            case ActorEntered e:
                var entered = PlayerOf(e.Actor);
                CurrentRoom!.Players = [.. CurrentRoom.Players.Where(p => p.ActorNumber != e.Actor.Actor), entered];
                PlayerEnteredRoom?.Invoke(entered);
                break;
            case ActorLeft left:
                var room = CurrentRoom!;
                var gone = room.Players.FirstOrDefault(p => p.ActorNumber == left.Actor)
                    ?? new RoomPlayer(left.Actor, "", new Dictionary<string, object?>());
                room.Players = [.. room.Players.Where(p => p.ActorNumber != left.Actor)];
                PlayerLeftRoom?.Invoke(gone);
                if (!left.Inactive) PlayerLeftForGood?.Invoke(left.Actor);
                break;
            case MasterChanged m:
                master = m.Master;
                MasterClientSwitched?.Invoke(m.Master);
                break;
            case RoomEvent ev:
                EventReceived?.Invoke(ev.Code, ev.Content, ev.Sender);
                break;
            case RoomPropertiesChanged rp:
                var props = new Dictionary<string, object?>(CurrentRoom!.CustomProperties, StringComparer.Ordinal);
                foreach (var (key, value) in rp.Properties)
                {
                    if (value is null) props.Remove(key);
                    else props[key] = value;
                }
                CurrentRoom.CustomProperties = props;
                CurrentRoom.OpenChanged(rp.IsOpen);
                break;
            case PlayerPropertiesChanged pp:
                CurrentRoom!.Players = [.. CurrentRoom.Players.Select(p => p.ActorNumber != pp.Actor ? p : p with { CustomProperties = Merged(p.CustomProperties, pp.Properties) })];
                break;
            case RoomLeft:
                if (CurrentRoom == null) break;
                CurrentRoom = null;
                // Out of the room for good (asked, or its time ran out): a later loss rejoins nothing.
                lastRoomName = null;
                LeftRoom?.Invoke();
                break;
            case Pachora.Protocol.EventRefused refused:
                world.Log.Warning($"Room service: event {refused.Code} refused: {refused.Reason}");
                EventRefused?.Invoke(refused.Code, refused.Reason);
                break;
            case Pachora.Protocol.GameStarted started:
                GameStarted?.Invoke(new RoomGameStart(started.SeedSha256, started.SeatIds, started.FirstSeat));
                break;
            case Pachora.Protocol.GameEnded ended:
                GameEnded?.Invoke(new RoomGameEnd(ended.Places, ended.Seed));
                break;
            case ServiceError error:
                world.Log.Warning($"Room service: error {error.Code}: {error.Message}");
                break;
        }
    }

    private void Joined(RoomJoined j)
    {
        var was = pending;
        pending = PendingJoin.None;
        seq = j.Seq;
        master = j.Master;
        localActor = j.Actor;
        lastRoomName = j.Name;
        var room = new RoomInfo(j.Name, j.MaxPlayers, j.IsOpen, j.CustomProperties, SetOpen)
        {
            Players = [.. j.Actors.Where(a => a.Actor != j.Actor && a.IsActive).Select(PlayerOf)],
        };
        CurrentRoom = room;
        if (was == PendingJoin.Create) CreatedRoom?.Invoke();
        if (CurrentRoom == room) JoinedRoom?.Invoke();
    }

    private void SetOpen(bool open)
    {
        if (state == State.Ready && CurrentRoom != null) Send(new SetRoomProperties(new Dictionary<string, object?>(), open, null));
    }

    private static RoomPlayer PlayerOf(ActorInfo a) => new(a.Actor, a.NickName, a.Properties);

    private static Dictionary<string, object?> Merged(IReadOnlyDictionary<string, object?> current, IReadOnlyDictionary<string, object?> change)
    {
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in change)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        return merged;
    }

    private sealed record Incoming(Link From, ServerMessage? Message);

    /// <summary>One connection: its transport, its outgoing frames and the loops that move them.</summary>
    private sealed class Link(IFrameTransport transport, ConcurrentQueue<Incoming> inbox)
    {
        private readonly CancellationTokenSource stop = new();

        public IFrameTransport Transport => transport;

        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public void Start(Uri address, byte[] hello) => _ = Task.Run(() => RunAsync(address, hello));

        private volatile Task? sending;

        /// <summary>Ends the connection; a graceful close first sends what is queued (a last leave) and says goodbye.</summary>
        public void Close(bool graceful)
        {
            Outgoing.Writer.TryComplete();
            if (!graceful || sending is not { } queued)
            {
                stop.Cancel();
                transport.Abort();
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await queued.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
                    await transport.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
                finally
                {
                    stop.Cancel();
                    transport.Abort();
                }
            });
        }

        private async Task RunAsync(Uri address, byte[] hello)
        {
            try
            {
                await transport.ConnectAsync(address, stop.Token).ConfigureAwait(false);
                await transport.SendAsync(hello, stop.Token).ConfigureAwait(false);
                var loop = SendLoopAsync();
                sending = loop;
                while (!stop.IsCancellationRequested)
                {
                    var frame = await transport.ReceiveAsync(Limits.MaxServerFrameBytes, stop.Token).ConfigureAwait(false);
                    if (frame is null) break;
                    ServerMessage message;
                    try
                    {
                        message = FrameCodec.DecodeServer(frame);
                    }
                    catch (FrameException)
                    {
                        // A frame that does not decode is a broken connection, as a lost one is.
                        break;
                    }
                    inbox.Enqueue(new Incoming(this, message));
                }
                Outgoing.Writer.TryComplete();
                await loop.ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Every way a connection ends is the same loss to the client.
            }
            finally
            {
                inbox.Enqueue(new Incoming(this, null));
                stop.Cancel();
                try
                {
                    await transport.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
            }
        }

        private async Task SendLoopAsync()
        {
            try
            {
                await foreach (var frame in Outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                    await transport.SendAsync(frame, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                transport.Abort();
            }
        }
    }
}
