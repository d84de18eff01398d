/*
 * Plays the room server for OnlineRoomService through scripted transports and checks what the
 * client sends, which callbacks it raises and when it opens another connection. The constructor
 * hands the service a factory that keeps the transports in opening order, so a test picks one by
 * index, delivers to it or aborts it, and steps the headless host until the result shows.
 * Callbacks run from the frame loop, so nothing reaches calls unless frames are stepped. A test
 * that begins with InRoomThenLost has used connection 0, and its rejoin starts at connection 1.
 * Pauses are measured on the host's clock, not in real time.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>The room client against a service the test plays: what it sends, and what it makes of what arrives.</summary>
public sealed class OnlineRoomServiceTests : IDisposable
{
    private static readonly Dictionary<string, object?> None = [];

    /// <summary>
    /// One step moves the clock by 0.05 s, so a pause cannot be measured more finely; the timing
    /// checks allow about two frames, 0.11 s, beyond the expected pause.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.05f });
    /// <summary>
    /// Entries are not removed, so an index names the same connection for the whole test. The
    /// factory and the readers both lock this list.
    /// </summary>
    private readonly List<ScriptedTransport> connections = [];
    private readonly List<string> calls = [];
    private readonly OnlineRoomService rooms;

    public OnlineRoomServiceTests()
    {
        rooms = host.Run(() =>
        {
            // The token has to be set before a test connects: ConnectUsingSettings returns false
            // for a player without one, as the last test shows.
            API.Instance.playerData = new PlayerData { token = "session-token" };
            var service = new OnlineRoomService(host.World, () =>
            {
                var t = new ScriptedTransport();
                lock (connections) connections.Add(t);
                return t;
            });
            service.ConnectedToMaster += () => calls.Add("connected");
            // Reads CurrentRoom inside the callback, so the room must already be set when
            // JoinedRoom is raised.
            service.JoinedRoom += () => calls.Add("joined " + service.CurrentRoom!.Name);
            service.LeftRoom += () => calls.Add("left room");
            service.Disconnected += () => calls.Add("disconnected");
            service.EventReceived += (code, content, sender) => calls.Add($"event {code} {content} from {sender}");
            service.JoinRoomFailed += (code, _) => calls.Add($"join failed {code}");
            return service;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Waits until connection i exists and has sent at least one frame, so the caller can read
    /// Sent[0] or answer at once.
    /// </summary>
    private ScriptedTransport Connection(int i)
    {
        Assert.True(FrameLoopWait.Until(host, () => { lock (connections) return connections.Count > i && connections[i].Sent.Count > 0; }, 10), "no connection was opened");
        lock (connections) return connections[i];
    }

    /// <summary>
    /// Extra frames let an unwanted late callback show up before the calls are compared.
    /// </summary>
    private void Frames(int n = 5) => host.Step(n);

    /// <summary>Steps until the frames delivered so far are applied: the client's own answer to them has been read.</summary>
    private void Settle(Func<bool> applied) => Assert.True(FrameLoopWait.Until(host, applied, 10), "the frames were not applied");

    /// <summary>Connects, sits in room-1 as actor 3 and loses the connection; the calls so far are forgotten.</summary>
    private void InRoomThenLost()
    {
        // Each delivery is followed by a wait for the state it leads to: the join is asked once
        // the client is ready, and the abort comes once the room is set, so what is lost is a
        // joined room.
        host.Run(() => rooms.ConnectUsingSettings("1.0"));
        var first = Connection(0);
        first.Deliver(new Welcome("u1", "Asha", 0));
        Settle(() => rooms.IsConnectedAndReady);
        host.Run(() => rooms.JoinRoom("room-1"));
        first.Deliver(Joined("room-1", 3));
        Settle(() => rooms.CurrentRoom != null);
        first.Abort();
        Settle(() => calls.Contains("disconnected"));
        calls.Clear();
    }

    /// <summary>
    /// The leading 1 is the message's number in the room, so the next event a test delivers carries
    /// 2.
    /// </summary>
    private static RoomJoined Joined(string name, int actor, bool rejoined = false) =>
        new(1, name, actor, 1, 2, 1000, true, true, new Dictionary<string, object?> { ["m"] = "ClassicTwoPlayer100" }, ["m"], [new ActorInfo(actor, "Asha", true, None)], rejoined);

    [Fact]
    public void The_hello_names_the_game_the_version_and_the_session_and_callbacks_wait_for_the_frame_loop()
    {
        Assert.True(host.Run(() => rooms.ConnectUsingSettings("1.0")));
        var link = Connection(0);
        var hello = Assert.IsType<Hello>(link.Sent[0]);
        link.Deliver(new Welcome("u1", "Asha", 0));
        // Real time passes with no frame stepped, so the welcome can arrive while the frame loop
        // stands still.
        Thread.Sleep(100);

        // Arrived, but not applied: nothing runs outside the frame loop.
        Assert.Empty(calls);
        // Frames apply it; on a loaded machine the frame may reach the client's inbox only after a few of them.
        Settle(() => calls.Count > 0);

        Assert.Equal((host.Run(() => StaticStrings.RoomServiceAppID), "1.0", "session-token"), (hello.AppId, hello.AppVersion, hello.Token));
        Assert.Equal(["connected"], calls);
        Assert.True(rooms.IsConnectedAndReady);
        Assert.False(host.Run(() => rooms.ConnectUsingSettings("1.0")));
    }

    [Fact]
    public void A_gap_in_the_rooms_numbering_is_a_lost_connection_and_the_rejoin_asks_for_the_same_room()
    {
        host.Run(() => rooms.ConnectUsingSettings("1.0"));
        var first = Connection(0);
        first.Deliver(new Welcome("u1", "Asha", 0));
        Settle(() => rooms.IsConnectedAndReady);
        Assert.True(host.Run(() => rooms.JoinRoom("room-1")));
        first.Deliver(Joined("room-1", 3));
        // Number 2 follows the 1 of RoomJoined and is raised. Number 4 then comes where 3 was due,
        // so "b" is not raised and the client itself treats the connection as lost; the transport
        // is not aborted here.
        first.Deliver(new RoomEvent(2, 172, 4, "a"));
        // Message 3 never came.
        first.Deliver(new RoomEvent(4, 172, 4, "b"));
        Settle(() => calls.Contains("disconnected"));
        Frames();

        Assert.Equal(["connected", "joined room-1", "event 172 a from 4", "left room", "disconnected"], calls);
        Assert.Null(rooms.CurrentRoom);
        Assert.Equal(-1, rooms.LocalActorNumber);

        calls.Clear();
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        var second = Connection(1);
        second.Deliver(new Welcome("u1", "Asha", 0));
        Assert.True(FrameLoopWait.Until(host, () => second.Sent.OfType<RejoinRoom>().Any(), 10));
        second.Deliver(Joined("room-1", 3, rejoined: true));
        // Numbering starts again with the rejoined room: its RoomJoined is 1, so this 2 is in
        // order although the first connection also had an event 2.
        second.Deliver(new RoomEvent(2, 172, 4, "c"));
        Settle(() => calls.Count >= 3);
        Frames();

        Assert.Equal(new RejoinRoom("room-1"), second.Sent.OfType<RejoinRoom>().Single());
        Assert.Equal(["connected", "joined room-1", "event 172 c from 4"], calls);
        Assert.Equal(3, rooms.LocalActorNumber);
    }

    [Fact]
    public void A_rejoin_that_cannot_reach_the_service_is_a_refused_rejoin_not_a_new_loss()
    {
        InRoomThenLost();

        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        // Connection(1) returns once a frame is sent; aborting before any welcome plays a service
        // that cannot be reached, not one that lets the client in and then closes.
        Connection(1).Abort();
        Settle(() => calls.Count > 0);
        Frames();

        Assert.Equal([$"join failed {ErrorCodes.RejoinRefused}"], calls);
        Assert.False(rooms.IsConnectedAndReady);
    }

    [Fact]
    public void With_room_nodes_listed_each_lost_connection_goes_to_the_next_node_and_a_rejoin_tries_every_node_once()
    {
        // The list mixes separators, a comma with a space and a space alone. It is set before the
        // first connect, so connection 0 already goes to node a.
        host.Run(() => host.World.Services.Set(GameSettings.BuiltIn.With(OnlineRoomService.RoomNodesKey,
            "http://node-a.invalid:5081/, http://node-b.invalid:5082/ https://node-c.invalid/")));
        InRoomThenLost();

        // Node a went with the room's connection; node b does not answer either; node c takes the rejoin.
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        Connection(1).Abort();
        var third = Connection(2);
        third.Deliver(new Welcome("u1", "Asha", 0));
        Assert.True(FrameLoopWait.Until(host, () => third.Sent.OfType<RejoinRoom>().Any(), 10));
        third.Deliver(Joined("room-1", 3, rejoined: true));
        Settle(() => rooms.CurrentRoom != null);
        Frames();
        var rejoined = calls.ToList();

        // Every node down: each is tried once, and the rejoin is refused rather than tried round and round.
        third.Abort();
        Settle(() => calls.Contains("disconnected"));
        calls.Clear();
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        // Connection 2 was on node c, so the round begins again at node a: connections 3, 4 and 5
        // are a, b and c, each aborted before a welcome.
        for (var i = 3; i < 6; i++) Connection(i).Abort();
        Settle(() => calls.Count > 0);
        // Twenty frames are 1 s on the clock, time for an unwanted seventh connection to open.
        Frames(20);

        Assert.Equal(["connected", "joined room-1"], rejoined);
        Assert.Equal([$"join failed {ErrorCodes.RejoinRefused}"], calls);
        lock (connections)
        {
            // One connection for the first join, two for the rejoin that succeeds (b, c) and three
            // for the refused one: 1 + 2 + 3 = 6.
            Assert.Equal(6, connections.Count);
            Assert.Equal(["ws://node-a.invalid:5081/rooms", "ws://node-b.invalid:5082/rooms", "wss://node-c.invalid/rooms",
                "ws://node-a.invalid:5081/rooms", "ws://node-b.invalid:5082/rooms", "wss://node-c.invalid/rooms"],
                connections.Select(c => c.Address!.ToString()));
        }
    }

    /// <summary>The frame loop's clock now.</summary>
    private double Now() => host.Run(() => host.World.Time.UnscaledTime);

    /// <summary>Steps one frame at a time until connection <paramref name="i"/> is opened; the clock then, or null.</summary>
    private double? OpenedAt(int i, double within)
    {
        // Looks before it steps, so a connection that is already open gives the present time at
        // once. It checks only that the transport exists, not that anything was sent on it.
        var until = Now() + within;
        while (Now() <= until)
        {
            lock (connections)
                if (connections.Count > i) return Now();
            host.Step(1);
        }
        return null;
    }

    /// <summary>The connection lets the client in, takes its rejoin and closes unanswered; the clock when that is applied.</summary>
    private double LetInThenClosed(ScriptedTransport link)
    {
        link.Deliver(new Welcome("u1", "Asha", 0));
        Assert.True(FrameLoopWait.Until(host, () => link.Sent.OfType<RejoinRoom>().Any(), 10), "no rejoin was asked");
        link.Abort();
        // Waits on the state and not on calls, because a close during a rejoin raises no
        // "disconnected" to wait for.
        Settle(() => !rooms.IsConnectedAndReady);
        return Now();
    }

    [Fact]
    public void A_node_that_lets_the_rejoin_in_and_closes_it_unanswered_is_asked_again_after_growing_pauses_until_the_room_answers()
    {
        InRoomThenLost();
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));

        // The pause after each such close, and the next connection's opening measured on the frame loop's clock.
        double[] pauses = [0.25, 0.5, 1, 1, 1];
        var waited = new List<double>();
        for (var i = 0; i < pauses.Length; i++)
        {
            var closedAt = LetInThenClosed(Connection(1 + i));
            // Nothing may open until 0.1 s before the pause ends, which is 0.15 s of silence for
            // the first one; after that the opening is timed. The 1.5 s limit reaches past the
            // longest pause.
            Assert.Null(OpenedAt(2 + i, pauses[i] - 0.1));
            waited.Add(OpenedAt(2 + i, 1.5)!.Value - closedAt);
        }
        var last = Connection(1 + pauses.Length);
        last.Deliver(new Welcome("u1", "Asha", 0));
        Assert.True(FrameLoopWait.Until(host, () => last.Sent.OfType<RejoinRoom>().Any(), 10));
        last.Deliver(Joined("room-1", 3, rejoined: true));
        Settle(() => rooms.CurrentRoom != null);

        // To the frame: a pause ends on the first frame at or after its time.
        Assert.All(pauses.Zip(waited), p => Assert.InRange(p.Second, p.First - 0.01, p.First + 0.11));
        // Every connection let in said so; none of the closes was a new loss, a left room or a refusal.
        Assert.Equal([.. Enumerable.Repeat("connected", pauses.Length + 1), "joined room-1"], calls);
        Assert.All(Enumerable.Range(1, pauses.Length + 1), i => Assert.Equal(new RejoinRoom("room-1"), Connection(i).Sent.OfType<RejoinRoom>().Single()));
    }

    [Fact]
    public void A_rejoin_whose_room_stays_out_of_reach_is_refused_after_its_time_and_nothing_is_opened_after()
    {
        InRoomThenLost();
        // Taken before the rejoin is asked, so the times in closes count from its start.
        var since = Now();
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        // The close after which the rejoin was refused, and the one before it.
        var closes = new List<double>();
        var i = 1;
        while (!calls.Contains($"join failed {ErrorCodes.RejoinRefused}"))
        {
            Assert.True(Now() - since < OnlineRoomService.RejoinGiveUpSeconds + 10, "the rejoin went on past its time");
            closes.Add(LetInThenClosed(Connection(i)) - since);
            // The result is dropped on purpose: after the last close nothing opens, the 1.5 s run
            // out, and the loop's condition then sees the refusal.
            OpenedAt(++i, 1.5);
        }
        int opened;
        lock (connections) opened = connections.Count;

        // The count serves as the index of the next connection, so null means that none was opened
        // in 3 s, three times the longest pause.
        Assert.Null(OpenedAt(opened, 3));
        // The limit is applied at a close: the first one at or past RejoinGiveUpSeconds brings the
        // refusal, while the one before it, still under the limit, led to another connection.
        Assert.True(closes[^1] >= OnlineRoomService.RejoinGiveUpSeconds, $"refused at a close after {closes[^1]} s");
        Assert.True(closes[^2] < OnlineRoomService.RejoinGiveUpSeconds, $"still asked again after a close at {closes[^2]} s");
        Assert.Equal([$"join failed {ErrorCodes.RejoinRefused}"], calls.Where(c => c != "connected"));
        // Paced: at most about one connection a second once the pauses have grown, not one every few frames.
        Assert.True(opened <= OnlineRoomService.RejoinGiveUpSeconds + 5, $"{opened} connections in the rejoin's time");
    }

    [Fact]
    public void Leaving_while_a_rejoin_waits_to_go_on_ends_it_without_another_connection_or_callback()
    {
        InRoomThenLost();
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        LetInThenClosed(Connection(1));
        calls.Clear();

        host.Run(() => rooms.Disconnect());

        // The pause under way is the first, 0.25 s, so 3 s is ample for a connection it might
        // still open.
        Assert.Null(OpenedAt(2, 3));
        Assert.Empty(calls);
        Assert.True(rooms.ClosedByClient);
        Assert.False(rooms.IsConnectedAndReady);
    }

    [Fact]
    public void With_two_nodes_the_pause_comes_after_the_node_that_closed_the_rejoin_and_the_rejoin_goes_on_through_both()
    {
        host.Run(() => host.World.Services.Set(GameSettings.BuiltIn.With(OnlineRoomService.RoomNodesKey,
            "http://node-a.invalid:5081/ http://node-b.invalid:5082/")));
        InRoomThenLost();

        // Node a went with the room; node b is up but cannot reach the room yet.
        Assert.True(host.Run(() => rooms.ReconnectAndRejoin()));
        var closedAt = LetInThenClosed(Connection(1));
        var nextAt = OpenedAt(2, 1)!.Value;
        // Node a is tried after the pause and fails before a welcome, so the rejoin goes on to
        // node b as connection 3. That is why only two "connected" are expected below.
        Connection(2).Abort();
        var third = Connection(3);
        third.Deliver(new Welcome("u1", "Asha", 0));
        Assert.True(FrameLoopWait.Until(host, () => third.Sent.OfType<RejoinRoom>().Any(), 10));
        third.Deliver(Joined("room-1", 3, rejoined: true));
        Settle(() => rooms.CurrentRoom != null);

        Assert.InRange(nextAt - closedAt, OnlineRoomService.RejoinPauseSeconds - 0.01, OnlineRoomService.RejoinPauseSeconds + 0.11);
        Assert.Equal(["connected", "connected", "joined room-1"], calls);
        lock (connections)
            Assert.Equal(["ws://node-a.invalid:5081/rooms", "ws://node-b.invalid:5082/rooms", "ws://node-a.invalid:5081/rooms", "ws://node-b.invalid:5082/rooms"],
                connections.Select(c => c.Address!.ToString()));
    }

    /// <summary>
    /// The scheme becomes its WebSocket counterpart, port and path prefix are kept, and "rooms" is
    /// appended whether or not the base address ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/", "ws://127.0.0.1:5080/rooms")]
    [InlineData("https://play.example.com/", "wss://play.example.com/rooms")]
    [InlineData("https://play.example.com:8443/game/", "wss://play.example.com:8443/game/rooms")]
    [InlineData("http://localhost:5080", "ws://localhost:5080/rooms")]
    public void The_rooms_are_at_the_game_servers_address(string baseUrl, string expected) =>
        Assert.Equal(new Uri(expected), OnlineRoomService.AddressOf(baseUrl));

    [Fact]
    public void Without_a_logged_in_player_nothing_connects_and_offline_games_keep_the_offline_service()
    {
        // A separate host, because the constructor has already given the shared one a player with
        // a token.
        using var other = new HeadlessHost();
        other.Run(() =>
        {
            Assert.IsType<OfflineRoomService>(RoomServices.For(other.World));
            API.Instance.playerData = new PlayerData { token = "t" };
            Assert.IsType<OnlineRoomService>(RoomServices.For(other.World));
            // Local multiplayer outweighs the token: the player is still logged in when the
            // offline service is expected.
            GameManager.Instance.isLocalMultiplayer = true;
            Assert.IsType<OfflineRoomService>(RoomServices.For(other.World));
            API.Instance.playerData = new PlayerData();
            GameManager.Instance.isLocalMultiplayer = false;
            // Built directly, so the refusal comes from the service itself and not from the choice
            // RoomServices makes.
            Assert.False(new OnlineRoomService(other.World).ConnectUsingSettings("1.0"));
        });
    }
}
