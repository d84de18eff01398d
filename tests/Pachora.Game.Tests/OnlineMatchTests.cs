/*
 * Drives two or three headless devices against a server started per test, and checks matching up
 * to the start of a game: who shares a room, which seats and bots it gets, and what a lost
 * connection or an unknown code leads to. Tests call Search or use the room service directly, then
 * step frames with Until before they assert. A device moves only while it is in the list given to
 * Until, so leaving one out holds its frame-driven timers still. The room's waiting time runs on
 * server.Clock, which the tests advance by hand, apart from each device's own time.
 */
using System.Net.WebSockets;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Protocol;
using static Pachora.Game.Tests.OnlineDevices;

namespace Pachora.Game.Tests;

/// <summary>Headless devices matched, seated and started by the real room service of the game server.</summary>
public sealed class OnlineMatchTests
{
    /// <summary>
    /// Both devices must receive the same start, and each must arrive at the room's seat order from
    /// its own view of the table, where it is not listed among its own opponents.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_devices_of_one_key_meet_and_start_in_the_seat_order_and_first_seat_of_the_referee(bool inProcess)
    {
        // The test is synchronous after this await, because a device's frame loop belongs to the
        // thread that made the device. The server is disposed even when an assertion throws.
        await using var server = await OnlineServer.StartAsync(inProcess);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];

        Search(a, MyGameType.TwoPlayer, 100);
        // The second search starts only once this room exists. If both searched at once, neither
        // might find a room and each could open its own.
        Until(both, () => InRoom(a), "the first device's own room");
        Search(b, MyGameType.TwoPlayer, 100);
        // The first device waits, its bot timer too, while the second finds the room.
        Until([b], () => InRoom(b), "the second device in the room");
        // The start message and the scene change are separate signs of a started game, so both are
        // awaited on both devices before any state is read.
        Until(both, () => Gm(a).roomGameStart != null && Gm(b).roomGameStart != null && Scene(a) == SceneNames.GameScene && Scene(b) == SceneNames.GameScene,
            "the game started on both devices");
        // Only the creator's tournament is awaited, because only its record is read below.
        Until(both, () => a.Run(() => Gm(a)._TournamentData.tournamentId) != null, "the creator's tournament");

        var start = Gm(a).roomGameStart!;
        Assert.Equal(start.SeatIds, Gm(b).roomGameStart!.SeatIds);
        Assert.Equal(start.SeedSha256, Gm(b).roomGameStart!.SeedSha256);
        Assert.DoesNotContain(start.SeatIds, SeatIds.IsBot);
        var roomName = a.Run(() => RoomsOf(a).CurrentRoom!.Name);
        var fp = a.Run(() => RoomsOf(a).CurrentRoom!.CustomProperties["fp"]);
        foreach (var device in both)
        {
            var gm = Gm(device);
            // Empty opponent entries are null and the local player is not among them. Dropping the
            // nulls and adding the device's own id gives the full table, two ids here, which needs
            // the sort before it can be compared with the room's order.
            var seats = device.Run(() => gm.opponentsIDs.Where(id => id != null).Select(id => id!).Append(SeatIds.OfActor(RoomsOf(device).LocalActorNumber)).ToList());
            SeatIds.Sort(seats);
            Assert.Equal(start.SeatIds, seats);
            Assert.Equal(start.FirstSeat, gm.firstPlayerInGame);
            // The room property and the start message both name the first seat. The property is
            // read once from the first device and must agree with what each device took over.
            Assert.Equal(fp, gm.firstPlayerInGame);
            Assert.Equal(roomName, device.Run(() => RoomsOf(device).CurrentRoom!.Name));
            // A started room is closed on both devices, so it no longer counts as open to
            // newcomers.
            Assert.False(device.Run(() => RoomsOf(device).CurrentRoom!.IsOpen));
        }
        // Ownership follows creation: the first device opened the room and the second only joined
        // it.
        Assert.True(Manager(a).roomOwner);
        Assert.False(Manager(b).roomOwner);
        Assert.Equal("Asha", Gm(b).opponentsNames[0]);
        Assert.Equal("Ravi", Gm(a).opponentsNames[0]);
        var tour = Gm(a)._TournamentData;
        // The price is the fee times the seats, 100 x 2 = 200. Mode and type are held as number
        // strings, here "0" for Classic and "0" for TwoPlayer.
        Assert.Equal<(string?, string?, string?, int, int, int)>((roomName, "0", "0", 2, 100, 200), (tour.room_id, tour.mode, tour.type, tour.noOfPlayers, tour.entryfee, tour.tournamentPrice));
        Assert.Equal(tour.tournamentId, tour._id);
        // The creator's bot start was called off when the game opened.
        Assert.False(a.Run(() => Manager(a).IsInvoking(PlayFabManager.StartGameWithBotCall)));
    }

    /// <summary>
    /// A room carries one matching key made of mode, type and fee. The search at 200 therefore
    /// opens a second room although the first still has a free seat, while the later search at 100
    /// joins the first.
    /// </summary>
    [Fact]
    public async Task Searches_of_different_fees_never_share_a_room_and_equal_ones_do()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        var c = server.NewDevice("Meera", 3);
        HeadlessHost[] all = [a, b, c];

        Search(a, MyGameType.TwoPlayer, 100);
        Until(all, () => InRoom(a), "the fee-100 room");
        Search(b, MyGameType.TwoPlayer, 200);
        Until(all, () => InRoom(b), "the fee-200 room");
        Search(c, MyGameType.TwoPlayer, 100);
        // Only the third device steps here, so the bot timer of the first cannot fill the seat
        // before the third has taken it.
        Until([c], () => InRoom(c), "the third device in a room");
        Until(all, () => Scene(a) == SceneNames.GameScene && Scene(c) == SceneNames.GameScene, "the fee-100 game");
        all[0].Step();

        // A device waits for its match in the menu scene, so the unmatched one must still be
        // there, owning a room with no opponents and no start.
        Assert.Equal(SceneNames.MenuScene, Scene(b));
        Assert.True(Manager(b).roomOwner);
        Assert.NotEqual(a.Run(() => RoomsOf(a).CurrentRoom!.Name), b.Run(() => RoomsOf(b).CurrentRoom!.Name));
        Assert.Equal("ClassicTwoPlayer200", b.Run(() => RoomsOf(b).CurrentRoom!.CustomProperties["m"]));
        Assert.All(Gm(b).opponentsIDs, Assert.Null);
        Assert.Null(Gm(b).roomGameStart);
        Assert.Equal(SeatIds.OfActor(a.Run(() => RoomsOf(a).LocalActorNumber)), Gm(c).opponentsIDs[0]);
    }

    /// <summary>
    /// With one player in the room, a two-seat room at 100 or 2000 starts the timer and one at 5000
    /// does not, so the limit lies from 2000 to below 5000. A four-seat room does not start it at
    /// creation, even at 100; its master starts it once a second player is seated.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 100, true)]
    [InlineData(MyGameType.TwoPlayer, 2000, true)]
    [InlineData(MyGameType.TwoPlayer, 5000, false)]
    [InlineData(MyGameType.FourPlayer, 100, false)]
    public async Task A_new_room_runs_the_bot_timer_only_when_cheap_and_for_two(MyGameType type, int fee, bool timer)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);

        Search(a, type, fee);
        // Being in a room would also be true after joining somebody else's; the owner flag shows
        // that this device created it.
        Until([a], () => InRoom(a) && Manager(a).roomOwner, "the room");

        Assert.Equal(timer, a.Run(() => Manager(a).IsInvoking(PlayFabManager.StartGameWithBotCall)));
        // The key is plain concatenation, for example ClassicTwoPlayer100.
        Assert.Equal("Classic" + type + fee, a.Run(() => RoomsOf(a).CurrentRoom!.CustomProperties["m"]));
    }

    /// <summary>
    /// Two clocks must both have run before a bot is seated: the server's, which is moved by hand,
    /// and the device's, which moves with its frames.
    /// </summary>
    [Fact]
    public async Task A_cheap_room_alone_gets_its_bot_after_the_bot_timer_and_the_room_starts_with_the_bot_seat()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 7);
        Search(a, MyGameType.TwoPlayer, 100);
        Until([a], () => InRoom(a) && Manager(a).roomOwner, "the room");
        var made = a.World.Time.Time;
        // The room has waited long enough by its own clock; the device's bot timer runs on the device's frames.
        server.Clock.Advance(TimeSpan.FromSeconds(45));

        // The limit of Until is 30 seconds of real time, yet at least 37 seconds of device time
        // must pass. This works because stepped frames advance the device's time faster than the
        // real clock.
        Until([a], () => Gm(a).roomGameStart != null, "the room's start with a bot");

        var waited = a.World.Time.Time - made;
        // Measured in device seconds from entering the room, so the server's jump of 45 does not
        // count. The upper bound adds up to 43.1.
        Assert.InRange(waited, 37.0, 42.0 + 0.9 + 0.2);
        var start = Gm(a).roomGameStart!;
        var me = SeatIds.OfActor(a.Run(() => RoomsOf(a).LocalActorNumber));
        // An actor's seat id is its number as text, so it parses back to the number. One actor for
        // two seats leaves one seat, which SeatIds.Of fills with a bot id.
        var expected = SeatIds.Of([int.Parse(me, System.Globalization.CultureInfo.InvariantCulture)], 2);
        Assert.Equal(expected, start.SeatIds);
        Assert.Equal("_BOT0", Gm(a).opponentsIDs[0]);
        Assert.Contains(Gm(a).opponentsNames[0], PlayFabManager.BotNames);
        Assert.True(Gm(a).isPlayingWithComputer);
        Assert.Equal(SceneNames.GameScene, Scene(a));
        // A refused request shows up as a log line on the device, so the log is searched for one.
        Assert.DoesNotContain(a.World.Log.Entries, e => e.Message.StartsWith("The room refused event", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bot timer belongs to the master. When the master leaves, the role and the timer must
    /// pass to the remaining device, and the seat must become empty again.
    /// </summary>
    [Fact]
    public async Task The_master_leaving_the_waiting_room_makes_the_other_master_with_the_bot_timer_and_frees_the_seat()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];
        Search(a, MyGameType.FourPlayer, 100);
        Until(both, () => InRoom(a), "the room");
        Search(b, MyGameType.FourPlayer, 100);
        var actorA = SeatIds.OfActor(a.Run(() => RoomsOf(a).LocalActorNumber));
        // Each device lists its opponents from entry 0, so each must show the other there before
        // the master leaves; otherwise the freed seat would prove nothing.
        Until(both, () => Gm(b).opponentsIDs[0] == actorA && Gm(a).opponentsIDs[0] != null, "both seated");
        Assert.False(b.Run(() => RoomsOf(b).IsMasterClient));
        Assert.False(b.Run(() => Manager(b).IsInvoking(PlayFabManager.StartGameWithBotCall)));

        // The countdown of the master ran out: it walks away, and is not brought back.
        a.Run(() => Manager(a).NoPlayerFound());
        Until(both, () => b.Run(() => RoomsOf(b).IsMasterClient) && Gm(b).opponentsIDs.All(id => id == null), "the other device as master");
        // The device that left gets ten more frames, in which a reconnect could begin. The last
        // two assertions rule that out.
        both[0].Step(10);

        // The new master is alone in a four-seat room and still runs the timer, unlike a device
        // that has just created such a room.
        Assert.True(b.Run(() => Manager(b).IsInvoking(PlayFabManager.StartGameWithBotCall)));
        // The count includes the device itself, so 1 means that nobody else is seated.
        Assert.Equal(1, Gm(b).currentPlayersCount);
        Assert.True(b.Run(() => RoomsOf(b).CurrentRoom!.IsOpen));
        Assert.True(Gm(b).opponentDisconnected);
        Assert.False(a.Run(() => RoomsOf(a).IsConnectedAndReady));
        Assert.False(Manager(a).reconnecting);
    }

    /// <summary>
    /// A drop is not a departure: the device must return to the same room under its old actor
    /// number, and both devices must show the seats as before.
    /// </summary>
    [Fact]
    public async Task A_dropped_connection_is_rejoined_as_the_same_actor_with_the_seats_kept()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];
        Search(a, MyGameType.FourPlayer, 100);
        Until(both, () => InRoom(a), "the room");
        Search(b, MyGameType.FourPlayer, 100);
        var actorA = SeatIds.OfActor(a.Run(() => RoomsOf(a).LocalActorNumber));
        Until(both, () => Gm(b).opponentsIDs[0] == actorA && Gm(a).opponentsIDs[0] != null, "both seated");
        var actorB = b.Run(() => RoomsOf(b).LocalActorNumber);
        var room = b.Run(() => RoomsOf(b).CurrentRoom!.Name);

        b.Run(() => ((OnlineRoomService)RoomsOf(b)).DropConnection());
        // This wait comes first so that the next one cannot pass on the state before the drop,
        // when the device is in its room and not reconnecting.
        Until(both, () => Manager(b).reconnecting, "the reconnect");
        Until(both, () => InRoom(b) && !Manager(b).reconnecting && Gm(a).opponentsIDs[0] == SeatIds.OfActor(actorB), "the rejoin");

        Assert.Equal(actorB, b.Run(() => RoomsOf(b).LocalActorNumber));
        Assert.Equal(room, b.Run(() => RoomsOf(b).CurrentRoom!.Name));
        Assert.Equal(actorA, Gm(b).opponentsIDs[0]);
        Assert.Equal(2, Gm(a).currentPlayersCount);
        Assert.Equal(MyGameType.FourPlayer, Gm(b).type);
        // A time scale of 1 shows that the device is running again and was not left frozen by the
        // drop.
        Assert.Equal(1f, b.World.Time.TimeScale);
    }

    /// <summary>
    /// Both outcomes of a drop in mid-game: with the network up the device returns to its seat, and
    /// with it down it ends in the menu. Either way the freeze must be lifted.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_game_that_drops_its_room_freezes_and_is_rejoined_or_else_returns_to_the_menu(bool reachable)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        // The second device's transport factory reads this flag on each call, so it connects
        // normally at first and only transports made after the flag is set fail.
        var unreachable = false;
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2, () => unreachable
            ? new WebSocketFrameTransport((_, _) => Task.FromException<WebSocket>(new WebSocketException("the network is down")))
            : new WebSocketFrameTransport(server.InMemorySocket));
        HeadlessHost[] both = [a, b];
        Search(a, MyGameType.TwoPlayer, 100);
        Until(both, () => InRoom(a), "the room");
        Search(b, MyGameType.TwoPlayer, 100);
        // The first device waits, its bot timer too, while the second finds the room.
        Until([b], () => InRoom(b), "the second device in the room");
        Until(both, () => Scene(a) == SceneNames.GameScene && Scene(b) == SceneNames.GameScene && Gm(b).roomGameStart != null, "the game");
        var actor = b.Run(() => RoomsOf(b).LocalActorNumber);
        // A copy of the seats, so that later changes to the device's own collection cannot alter
        // the expected value.
        var seats = Gm(b).opponentsIDs.ToList();
        var frozen = false;
        // The freeze may be over by the time Until looks, so it is caught at the event itself, and
        // the |= keeps it once seen. Handlers run in the order they were added, so this one sees
        // the time scale that earlier ones have set.
        b.Run(() => RoomsOf(b).LeftRoom += () => frozen |= b.World.Time.TimeScale == 0f);

        // Set before the drop, so that even the first attempt to reconnect meets the chosen
        // network state.
        unreachable = !reachable;
        b.Run(() => ((OnlineRoomService)RoomsOf(b)).DropConnection());
        if (reachable)
        {
            // Requiring the freeze also keeps this wait from passing on the state before the drop.
            Until(both, () => frozen && InRoom(b) && !Manager(b).reconnecting, "the rejoin");
            Assert.Equal(SceneNames.GameScene, Scene(b));
            Assert.Equal(actor, b.Run(() => RoomsOf(b).LocalActorNumber));
            Assert.Equal(seats, Gm(b).opponentsIDs);
        }
        else
        {
            Until(both, () => Scene(b) == SceneNames.MenuScene, "the way back to the menu");
            Assert.False(InRoom(b));
        }

        Assert.False(Manager(b).reconnecting);
        // Holds on both paths: a menu reached with a time scale of 0 would stay frozen.
        Assert.Equal(1f, b.World.Time.TimeScale);
    }

    [Fact]
    public async Task A_private_join_of_a_code_nobody_holds_shows_the_join_failed_window()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var screen = a.Run(() =>
        {
            var s = a.World.CreateNode("MatchScreen").AddComponent<RecordingMatchScreen>();
            GameManager.Instance.controlAvatars = s;
            GameManager.Instance.type = MyGameType.Private;
            // No search runs in this test, so the device has to be connected by hand.
            RoomsOf(a).ConnectUsingSettings(PlayFabManager.GameVersion);
            return s;
        });
        Until([a], () => Manager(a).isInLobby && Manager(a).isInMaster, "the lobby");

        // True means only that the request was accepted for sending. The room's refusal comes
        // later, while frames are stepped, and reaches the screen.
        Assert.True(a.Run(() => RoomsOf(a).JoinRoom("12345678")));
        Until([a], () => screen.Calls.Count > 0, "the refusal");

        // The whole list is compared, so the refusal must be shown exactly once and nothing else
        // may be called on the screen before it.
        Assert.Equal(["ShowJoinFailed no room of that name"], screen.Calls);
        Assert.False(InRoom(a));
        Assert.Equal(SceneNames.MenuScene, Scene(a));
    }

    /// <summary>
    /// The countdown is the master's: a newcomer takes over the time still left, so that both
    /// screens run out together.
    /// </summary>
    [Fact]
    public async Task The_master_starts_its_countdown_at_creation_and_hands_a_newcomer_its_remaining_time()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];
        // The timers sit on nodes with the name PlayFabManager defines for them, and are in place
        // before any search starts.
        var timerA = a.Run(() => a.World.CreateNode(PlayFabManager.WaitingTimerName).AddComponent<RecordingWaitingTimer>());
        var timerB = b.Run(() => b.World.CreateNode(PlayFabManager.WaitingTimerName).AddComponent<RecordingWaitingTimer>());
        // Set by hand, so the 31.5 expected on the newcomer can only have come from the master's
        // timer.
        timerA.Remaining = 31.5f;

        Search(a, MyGameType.FourPlayer, 100);
        Until(both, () => InRoom(a) && Manager(a).roomOwner, "the room");
        Search(b, MyGameType.FourPlayer, 100);
        Until(both, () => timerB.Starts.Count > 0, "the master's time on the newcomer");

        // One entry on each side: the master starts with the full time, and the newcomer starts
        // only with what it was handed.
        Assert.Equal([StaticStrings.WaitTimeUntilStartWithBots], timerA.Starts);
        Assert.Equal([31.5f], timerB.Starts);
        // A second player is seated on the master: the bot timer starts for the seats still empty.
        Assert.True(a.Run(() => Manager(a).IsInvoking(PlayFabManager.StartGameWithBotCall)));
        Assert.Equal(2, Gm(a).currentPlayersCount);
    }

    /// <summary>
    /// A private room must be reachable by its code alone: absent from the lobby list, without the
    /// key of random matching, and started by its host rather than by a bot timer.
    /// </summary>
    [Fact]
    public async Task A_private_room_is_kept_out_of_the_lobby_found_by_its_code_with_its_fee_and_mode_and_shows_its_code_with_a_long_countdown()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];
        var (screen, timer) = a.Run(() =>
        {
            var s = a.World.CreateNode("MatchScreen").AddComponent<RecordingMatchScreen>();
            var t = a.World.CreateNode(PlayFabManager.WaitingTimerName).AddComponent<RecordingWaitingTimer>();
            var gm = GameManager.Instance;
            gm.controlAvatars = s;
            gm.type = MyGameType.Private;
            gm.mode = MyGameMode.Quick;
            gm.payoutCoins = 200;
            // As the match-making screen sets it for a private game.
            gm.requiredPlayers = 4;
            RoomsOf(a).ConnectUsingSettings(PlayFabManager.GameVersion);
            return (s, t);
        });
        b.Run(() => RoomsOf(b).ConnectUsingSettings(PlayFabManager.GameVersion));
        Until(both, () => Manager(a).isInLobby && Manager(b).isInLobby, "both in the lobby");

        a.Run(() => Manager(a).CreatePrivateRoom("48151623"));
        Until(both, () => Gm(a)._TournamentData.tournamentId != null, "the room and its tournament");
        LobbyRoom? listed = null;
        // The answer to a lookup arrives through this event, so the handler is added before the
        // lookup is sent.
        b.Run(() => RoomsOf(b).RoomLookedUp += (_, room, _) => listed = room);
        Assert.True(b.Run(() => RoomsOf(b).FindRoom("48151623")));
        Until(both, () => listed != null, "the room found by its code");

        // Everyone in the lobby would read every code from its list: the room is not in it.
        Assert.DoesNotContain(b.Run(() => RoomsOf(b).RoomList), r => r.Name == "48151623");
        Assert.Equal((4, 200, "Quick"), (listed!.MaxPlayers, listed.CustomProperties["pc"], listed.CustomProperties["mode"]));
        // Rooms of random searches carry their matching key under m. Without it, this room has no
        // key for such a search to match.
        Assert.False(listed.CustomProperties.ContainsKey("m"));
        Assert.Contains("updateRoomID 48151623", screen.Calls);
        // The countdown is twice the usual one, leaving time to pass the code on.
        Assert.Equal([2 * StaticStrings.WaitTimeUntilStartWithBots], timer.Starts);
        Assert.False(a.Run(() => Manager(a).IsInvoking(PlayFabManager.StartGameWithBotCall)));
        var tour = Gm(a)._TournamentData;
        // The price counts the four seats asked for, 200 x 4 = 800, even though only two people
        // play in the end. Quick is held as "1" and Private as "2".
        Assert.Equal<(string?, string?, string?, int, int)>(("48151623", "1", "2", 200, 800), (tour.room_id, tour.mode, tour.type, tour.entryfee, tour.tournamentPrice));
        Assert.Equal(0, Gm(a).firstPlayerInGame);

        // The code joins the room; the host starts it with the two of them, and no bot takes the empty seats.
        b.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.type = MyGameType.Private;
            gm.JoinedByID = true;
            gm.payoutCoins = 200;
            gm.requiredPlayers = 4;
            Assert.True(RoomsOf(b).JoinRoom("48151623"));
        });
        // The host must see the joiner before it starts, or the game could begin with one person.
        Until(both, () => a.Run(() => RoomsOf(a).CurrentRoom?.PlayerCount) == 2, "the joiner in the host's room");
        a.Run(() => Manager(a).StartGame());
        Until(both, () => Gm(a).roomGameStart != null && Gm(b).roomGameStart != null, "the private game's start on both devices");
        // Two seats out of a possible four: the start covers just the people present.
        Assert.Equal(2, Gm(a).roomGameStart!.SeatIds.Count);
        Assert.DoesNotContain(Gm(a).roomGameStart!.SeatIds, SeatIds.IsBot);
        Assert.Equal(Gm(a).roomGameStart!.SeatIds, Gm(b).roomGameStart!.SeatIds);
    }

    [Fact]
    public async Task Two_people_of_a_four_seat_room_get_two_bots_and_both_devices_seat_them_as_the_room_does()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        HeadlessHost[] both = [a, b];
        Search(a, MyGameType.FourPlayer, 100);
        Until(both, () => InRoom(a), "the room");
        Search(b, MyGameType.FourPlayer, 100);
        // In a four-seat room the master's timer starts only with a second player seated, so this
        // also shows that the second device has arrived.
        Until(both, () => a.Run(() => Manager(a).IsInvoking(PlayFabManager.StartGameWithBotCall)), "the bot timer of the master");
        server.Clock.Advance(TimeSpan.FromSeconds(45));

        Until(both, () => Gm(a).roomGameStart != null && Gm(b).roomGameStart != null && Scene(b) == SceneNames.GameScene, "the start with bots");
        both[0].Step();

        var start = Gm(a).roomGameStart!;
        Assert.Equal(2, start.SeatIds.Count(SeatIds.IsBot));
        foreach (var device in both)
        {
            var seats = device.Run(() => Gm(device).opponentsIDs.Where(id => id != null).Select(id => id!).Append(SeatIds.OfActor(RoomsOf(device).LocalActorNumber)).ToList());
            SeatIds.Sort(seats);
            Assert.Equal(start.SeatIds, seats);
            Assert.Equal(start.SeatIds, Gm(device).roomGameStart!.SeatIds);
            Assert.Equal(start.FirstSeat, Gm(device).firstPlayerInGame);
            // All the opponent entries are filled: one person and two bots on each device.
            Assert.All(Gm(device).opponentsNames, Assert.NotNull);
        }
        // Each bot has one name and one picture on every device.
        string Bots(HeadlessHost device) => device.Run(() => string.Join(",", Enumerable.Range(0, 3)
            .Where(i => SeatIds.IsBot(Gm(device).opponentsIDs[i] ?? "")).OrderBy(i => Gm(device).opponentsIDs[i], StringComparer.Ordinal)
            .Select(i => $"{Gm(device).opponentsIDs[i]}={Gm(device).opponentsNames[i]}/{Gm(device).opponentsAvatars[i]}")));
        // A bot may sit in a different entry on each device, so the text is ordered by bot id.
        // Each part reads id=name/picture, and a difference in any of the three fails the
        // comparison.
        Assert.Equal(Bots(a), Bots(b));
        // Only the master asked the room for bots.
        Assert.True(Gm(a).isPlayingWithComputer);
        Assert.False(Gm(b).isPlayingWithComputer);
        Assert.DoesNotContain(a.World.Log.Entries.Concat(b.World.Log.Entries), e => e.Message.StartsWith("The room refused event", StringComparison.Ordinal));
    }

    /// <summary>
    /// A departure leaves a gap at a different entry on each device. Bot ids taken from the local
    /// entry number would then differ between devices, so they must come from the room.
    /// </summary>
    [Fact]
    public async Task Bots_seated_around_a_seat_freed_in_the_waiting_room_take_the_rooms_bot_ids()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var a = server.NewDevice("Asha", 1);
        var b = server.NewDevice("Ravi", 2);
        var c = server.NewDevice("Meera", 3);
        HeadlessHost[] all = [a, b, c];
        Search(a, MyGameType.FourPlayer, 100);
        Until(all, () => InRoom(a), "the room");
        Search(b, MyGameType.FourPlayer, 100);
        // The joins are made one at a time because their order decides the entries: the master
        // lists the second device at 0 and the third at 1, while the third lists the master at 0
        // and the second at 1.
        Until([b], () => InRoom(b), "the second device in the room");
        Search(c, MyGameType.FourPlayer, 100);
        Until([c], () => InRoom(c), "the third device in the room");
        Until(all, () => Gm(a).opponentsIDs[1] != null, "both seated on the master");

        // The first of the others leaves for good: the master's seat 0 is free, the third device's seat 1.
        b.Run(() => RoomsOf(b).LeaveRoom(becomeInactive: false));
        // The master now has entries 0 and 2 empty and the third device has 1 and 2. Two bots fill
        // these different gaps, yet the sorted ids must be the same.
        Until(all, () => Gm(a).opponentsIDs[0] == null && Gm(c).opponentsIDs[1] == null, "the seat freed");
        server.Clock.Advance(TimeSpan.FromSeconds(45));
        Until(all, () => Gm(a).roomGameStart != null && Gm(c).roomGameStart != null && Scene(c) == SceneNames.GameScene, "the start with bots");
        all[0].Step();

        var start = Gm(a).roomGameStart!;
        // Two people are left in a room of four, so two seats go to bots.
        Assert.Equal(2, start.SeatIds.Count(SeatIds.IsBot));
        foreach (var device in new[] { a, c })
        {
            var seats = device.Run(() => Gm(device).opponentsIDs.Where(id => id != null).Select(id => id!).Append(SeatIds.OfActor(RoomsOf(device).LocalActorNumber)).ToList());
            SeatIds.Sort(seats);
            Assert.Equal(start.SeatIds, seats);
        }
    }
}
