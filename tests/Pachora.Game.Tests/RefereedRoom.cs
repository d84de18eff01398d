using Microsoft.Extensions.Logging.Abstractions;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Protocol;
using Pachora.Rooms;

namespace Pachora.Game.Tests;

/// <summary>
/// Headless devices in one room of the real room service's state machine, its referee included: each device's room
/// service is its actor in the room, events go through the referee, and what the room sends is handed to the device
/// at the end of every frame. The room's clock moves with the devices' frames.
/// </summary>
internal sealed class RefereedRoom : IDisposable
{
    public const float FrameTime = 0.05f;

    private readonly Dictionary<long, Device> devices = [];

    // The connection each device's actor is on now; a rejoin comes on a new one.
    private readonly Dictionary<long, Device> peers = [];

    /// <param name="deviceSpeed">How fast the devices' frames run against the room's clock: below 1 a device lags, so
    /// the room's next event may come while the device still shows the last one.</param>
    public RefereedRoom(int seats, int people, int fee = 100, MyGameMode mode = MyGameMode.Classic, ulong seed = 7, int ttlMs = 1000, float deviceSpeed = 1f)
    {
        Clock = new FixedClock(new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero));
        var type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        var seeds = seed;
        Room = new Room("room1", new RoomSettings(seats, ttlMs, true, true,
            new Dictionary<string, object?> { ["m"] = $"{mode}{type}{fee}", ["fp"] = 0 }, ["m", "v"]),
            new RoomsOptions(), Clock, () => seeds++, NullLogger.Instance);
        var actors = new List<int>();
        for (var peer = 1; peer <= people; peer++)
        {
            var joined = Room.Join(peer, new RoomAccount("user" + peer, "Player" + peer), new Dictionary<string, object?>(), creating: peer == 1);
            Assert.True(joined.Joined, joined.Error);
            actors.Add(joined.Actor);
        }
        Room.Outbox.Clear();
        if (people < seats)
        {
            // Nobody else came: the master asks for bots once the room has waited long enough.
            Clock.Now += TimeSpan.FromSeconds(40);
            Raise(actors[0], new RaiseEvent(EventCodes.StartWithBots, null, Receivers.Others, false));
        }
        Raise(actors[0], new RaiseEvent(EventCodes.StartGame, null, Receivers.Others, false));
        Assert.NotNull(Room.Referee.Match);
        Room.Outbox.Clear();
        // The room draws the first player itself; the devices read it from the room's "fp".
        var first = (int)Room.Properties["fp"]!;

        for (var i = 0; i < people; i++)
        {
            var actor = actors[i];
            var others = actors.Where(a => a != actor).ToList();
            var service = new DeviceRooms(this, actor) { IsMasterClient = i == 0 };
            var fixture = new SessionFixture(gm =>
            {
                gm.payoutCoins = fee;
                gm.isLocalMultiplayer = false;
                gm.isPlayingWithComputer = false;
                gm.type = type;
                gm.mode = mode;
                gm.requiredPlayers = seats;
                gm.firstPlayerInGame = first;
                gm._TournamentData = new TournamentData { _id = i == 0 ? "t1" : null, tournamentId = i == 0 ? "t1" : null, room_id = "room1", mode = "0", type = "0" };
                for (var k = 0; k < seats - 1; k++)
                {
                    // The other people first, then the bots in the positions left, as every device seats them.
                    gm.opponentsIDs[k] = k < others.Count ? SeatIds.OfActor(others[k]) : SeatIds.BotPrefix + k;
                    gm.opponentsNames[k] = k < others.Count ? "Player" + others[k] : "Bot" + k;
                    gm.opponentsAvatars[k] = Sprite.Named($"avatar/{k + 1}");
                }
            }, username: "user" + actor, seed: 10 + i, frameTime: FrameTime * deviceSpeed);
            var server = new TournamentServer { Commission = 10 };
            fixture.Run(() =>
            {
                fixture.Host.World.Services.Set<IRoomService>(service);
                fixture.Host.World.Services.Set<HttpMessageHandler>(server);
                Game.Server.API.Instance.playerData!._id = "user" + actor;
            });
            devices[actor] = peers[actor] = new Device(actor, fixture, service, server);
        }
    }

    public FixedClock Clock { get; }

    public Room Room { get; }

    /// <summary>The devices still in the room.</summary>
    public IEnumerable<Device> Devices => devices.Values.Where(d => !departed.Contains(d.Actor));

    private readonly HashSet<int> departed = [];

    public Device this[int actor] => devices[actor];

    /// <summary>Events the referee refused, with its reason.</summary>
    public List<(int Actor, byte Code, string Reason)> Refused { get; } = [];

    public void Raise(int actor, RaiseEvent e)
    {
        Room.Raise(actor, e);
        Deliver();
    }

    /// <summary>Every device's seats are built.</summary>
    public void StartGame()
    {
        foreach (var d in Devices) d.Fixture.StartGame();
    }

    /// <summary>One frame on every device, the room's clock on by as much, and what the room sent delivered.</summary>
    public void Step()
    {
        foreach (var d in Devices)
        {
            d.Fixture.Host.Step();
            Deliver();
        }
        Clock.Now += TimeSpan.FromSeconds(FrameTime);
        Room.Tick();
        Deliver();
    }

    private void Deliver()
    {
        // Delivering may make devices raise more; the loop drains them in the room's order.
        for (var guard = 0; guard < 1000 && Room.Outbox.Deliveries.Count > 0; guard++)
        {
            var batch = Room.Outbox.Deliveries.ToList();
            Room.Outbox.Deliveries.Clear();
            foreach (var (peer, message) in batch)
            {
                if (!peers.TryGetValue(peer, out var device)) continue;
                switch (message)
                {
                    case RoomEvent e:
                        device.Fixture.Run(() => device.Rooms.Deliver(e.Code, e.Content, e.Sender));
                        break;
                    case ActorLeft { Inactive: false } left:
                        device.Fixture.Run(() => device.Rooms.Gone(left.Actor));
                        break;
                    case EventRefused r:
                        Refused.Add(((int)peer, r.Code, r.Reason));
                        break;
                }
            }
        }
    }

    /// <summary>The player leaves the room for good, as the leave button does once its place is no longer kept.</summary>
    public void Leave(int actor)
    {
        departed.Add(actor);
        foreach (var (peer, d) in peers.ToList())
            if (d.Actor == actor) peers.Remove(peer);
        Room.Leave(actor, becomeInactive: false);
        Deliver();
    }

    /// <summary>The device's connection is lost: it sends nothing and hears nothing, and the room keeps its place.</summary>
    public void Drop(int actor)
    {
        var device = devices[actor];
        device.Rooms.Connected = false;
        foreach (var (peer, d) in peers.ToList())
            if (d == device) peers.Remove(peer);
        Room.Disconnected(actor);
        Deliver();
    }

    /// <summary>The device is back on a new connection and rejoins as the same actor; the room replays its cache.</summary>
    public void Rejoin(int actor)
    {
        var device = devices[actor];
        var peer = 1000L + actor + peers.Count;
        peers[peer] = device;
        device.Rooms.Connected = true;
        var outcome = Room.Rejoin(peer, new RoomAccount("user" + actor, "Player" + actor));
        Assert.True(outcome.Joined, outcome.Error);
        Assert.Equal(actor, outcome.Actor);
        Deliver();
    }

    public void Dispose()
    {
        foreach (var d in Devices) d.Fixture.Dispose();
    }

    public sealed record Device(int Actor, SessionFixture Fixture, DeviceRooms Rooms, TournamentServer Server);

    /// <summary>One device's room service: its actor in the room.</summary>
    public sealed class DeviceRooms(RefereedRoom room, int actor) : IRoomService
    {
        public event Action? ConnectedToMaster { add { } remove { } }

        public event Action? JoinedLobby { add { } remove { } }

        public event Action? LeftLobby { add { } remove { } }

        public event Action? Disconnected { add { } remove { } }

        public event Action? LeftRoom { add { } remove { } }

        public event Action<int, string>? JoinRoomFailed { add { } remove { } }

        public event Action<int>? MasterClientSwitched { add { } remove { } }

        public event RoomEventHandler? EventReceived;

        public event Action<int>? PlayerLeftForGood;

        public void Gone(int actor) => PlayerLeftForGood?.Invoke(actor);

        public void Deliver(byte code, object? content, int sender) => EventReceived?.Invoke(code, content, sender);

        /// <summary>When false, what the device raises goes nowhere (a device whose connection is gone).</summary>
        public bool Connected { get; set; } = true;

        public float BackgroundTimeout { get; set; }

        public TransportProtocol Protocol { get; set; }

        public bool LocalPlayerIsInactive { get; set; }

        public int LocalActorNumber => actor;

        public RoomInfo? CurrentRoom => new(room.Room.Name, room.Room.MaxPlayers, room.Room.IsOpen, room.Room.Properties, _ => { });

        public bool IsMasterClient { get; set; }

        public bool ConnectUsingSettings(string gameVersion) => true;

        public bool JoinLobby() => true;

        public bool LeaveLobby() => true;

        public bool LeaveRoom(bool becomeInactive)
        {
            if (!Connected) return false;
            room.Room.Leave(actor, becomeInactive);
            return true;
        }

        /// <summary>The device closes its connection: from now on it hears nothing of the room.</summary>
        public void Disconnect()
        {
            if (Connected) room.Drop(actor);
        }

        public bool ReconnectAndRejoin() => true;

        public bool RaiseEvent(byte eventCode, object? content, bool reliable, RaiseEventOptions options)
        {
            if (!Connected) return false;
            // Sent at the end of the frame, as a socket would: the room answers after the sender's frame.
            room.Room.Raise(actor, new RaiseEvent(eventCode, content, (Receivers)(int)options.Receivers, options.Caching == EventCaching.AddToRoomCache));
            return true;
        }
    }
}
