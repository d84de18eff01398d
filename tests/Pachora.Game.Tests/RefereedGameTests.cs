/*
 * Plays whole games in a RefereedRoom, whose referee holds the match that counts while each device
 * keeps a board of its own. PlayToTheEnd is the core: it steps the room, lets the devices choose
 * pawns and, whenever all is at rest between moves, compares each device's match, drawn pawns and
 * turn with the referee's. Board and View list the pawns in the same order, so their strings can
 * be compared directly. The tests vary the seats, the pace, absences and forged events, then check
 * the final places and what the devices asked of the server.
 */
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Session;
using Pachora.Rules;

namespace Pachora.Game.Tests;

/// <summary>Online games on headless devices, refereed by the room: every roll drawn and every bot played by the room.</summary>
public sealed class RefereedGameTests
{
    /// <summary>
    /// A bound on the loop, so a game that is stuck fails with the end of its record and does not
    /// run for ever.
    /// </summary>
    private const int MaxFrames = 60_000;

    /// <summary>Every pawn's square and the seat holding the turn, as one match has them.</summary>
    private static string Board(Match m)
    {
        // Seat by seat and within a seat by pawn number. View must keep this order, since the two
        // strings are compared as they are.
        var squares = new List<int>();
        for (var s = 0; s < m.SeatCount; s++)
            for (var p = 0; p < Match.PawnsPerSeat; p++) squares.Add(m.Position(s, p));
        return string.Join(",", squares);
    }

    /// <summary>Every pawn's square as the device's board shows it.</summary>
    private static string View(SessionFixture f) =>
        string.Join(",", f.Gui.playerObjects.SelectMany(seat => f.Board.PawnsOf(seat).OrderBy(p => p.index).Select(p => p.currentPosition)));

    /// <summary>A device at rest: no pawn walks and no roll is being shown.</summary>
    private static bool AtRest(RefereedRoom.Device d) => d.Fixture.Run(() =>
        d.Fixture.Board.PendingRoomEvents == 0 && d.Fixture.Gui.playerObjects.All(seat => d.Fixture.Board.PawnsOf(seat).All(p => !p.IsMoving)
            && d.Fixture.Board.DiceOf(seat)?.diceAnim is not { ActiveSelf: true }));

    /// <summary>Auto-roll for every device's own seat, which then chooses among several pawns as a bot does.</summary>
    private static void AutoPlay(RefereedRoom room, int idle = 0)
    {
        // The devices' actors count from 1, so the default of 0 leaves nobody out.
        foreach (var d in room.Devices.Where(d => d.Actor != idle))
            d.Fixture.Run(() =>
            {
                foreach (var avatar in d.Fixture.Host.World.FindComponents<PlayerAvatarController>(includeInactive: true))
                    if (avatar._Controller is { isMyDice: true } && avatar.AutoRollToggle is { } toggle) toggle.IsOn = true;
            });
    }

    /// <summary>
    /// Auto-roll throws the dice but does not pick a pawn; this is called each frame so that a turn
    /// with several movable pawns goes on.
    /// </summary>
    private static void Choose(RefereedRoom.Device d) => d.Fixture.Run(() => d.Fixture.Board.ChooseForLocalSeat());

    /// <summary>Plays the game to its end; with <paramref name="drop"/>, that actor's device loses its connection at frame <paramref name="dropAt"/> for <paramref name="dropFrames"/> frames. After each move of the room's match, once the devices are at rest, every board is the room's.</summary>
    private static int PlayToTheEnd(RefereedRoom room, int drop = 0, int dropAt = 0, int dropFrames = 0, int leave = 0, int leaveAt = 0, int idle = 0)
    {
        // An actor of 0 for drop or leave means that nobody does so.
        AutoPlay(room, idle);
        var referee = room.Room.Referee;
        var compared = 0;
        // No record has a count of -1, so the first quiet moment is compared even if nothing has
        // been recorded yet.
        var lastRecord = -1;
        var away = false;
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (drop != 0 && frame == dropAt)
            {
                room.Drop(drop);
                away = true;
            }
            // With dropAt 600 and dropFrames 200 the device is back at frame 800.
            if (away && frame == dropAt + dropFrames)
            {
                room.Rejoin(drop);
                away = false;
            }
            if (leave != 0 && frame == leaveAt) room.Leave(leave);
            room.Step();
            // While a device is away the room plays on, but nothing is chosen or compared, as the
            // absent board can't follow.
            if (away) continue;
            foreach (var d in room.Devices) Choose(d);
            // The end is taken from the devices and not from the referee, whose match can be over
            // while a device is still showing the last moves.
            if (room.Devices.All(d => d.Fixture.Gui.FinishWindowActive)) return compared;
            var m = referee.Match!;
            // A comparison needs a running match, a record that has grown since the last one, a
            // match that awaits a roll and every device at rest. In mid-move the boards differ
            // from the room's rightly, because pawns are still walking.
            if (m.IsOver || referee.Record.Count == lastRecord || m.Phase != MatchPhase.AwaitRoll || !room.Devices.All(AtRest)) continue;
            // Set only when a comparison is made, so a move that finds a device still busy is
            // tried again on the next frame.
            lastRecord = referee.Record.Count;
            var expected = Board(m);
            foreach (var d in room.Devices)
            {
                // Three things are compared apart, because each can be wrong alone: the device's
                // match, the pawns as drawn, and the seat shown as holding the turn.
                Assert.Equal(expected, d.Fixture.Run(() => Board(d.Fixture.Board.Match)));
                Assert.Equal(expected, d.Fixture.Run(() => View(d.Fixture)));
                var current = d.Fixture.Run(() => d.Fixture.Gui.GetCurrentPlayerIndex());
                Assert.True(m.Current == current, $"Device {d.Actor} shows seat {current}'s turn, the room seat {m.Current}'s; the room's record ends: {string.Join(" / ", referee.Record.TakeLast(12))}");
            }
            compared++;
        }
        Assert.Fail($"The game did not end in {MaxFrames} frames; the room's record ends: {string.Join(" / ", referee.Record.TakeLast(8))}");
        return compared;
    }

    /// <summary>
    /// The ids in the order in which this device lists the finished players.
    /// </summary>
    private static List<string> PlacesOf(RefereedRoom.Device d) => d.Fixture.Run(() => d.Fixture.Gui.playersFinished.Select(p => p.id).ToList());

    /// <summary>
    /// Seats beyond the number of people are bots: 4 seats with 2 people means two bots.
    /// </summary>
    [Theory]
    [InlineData(2, 2, MyGameMode.Classic, 1)]
    [InlineData(2, 1, MyGameMode.Quick, 2)]
    [InlineData(4, 2, MyGameMode.Master, 3)]
    [InlineData(4, 2, MyGameMode.Classic, 1)]
    [InlineData(4, 3, MyGameMode.Master, 2)]
    [InlineData(4, 4, MyGameMode.Quick, 1)]
    public void Every_device_shows_the_room_s_game_move_by_move_to_the_same_places(int seats, int people, MyGameMode mode, int seed)
    {
        using var room = new RefereedRoom(seats, people, mode: mode, seed: (ulong)seed);
        room.StartGame();
        // The seats must stand in the referee's order on each device, as the boards are compared
        // by seat number.
        foreach (var d in room.Devices)
            Assert.Equal(room.Room.Referee.SeatIds, d.Fixture.Run(() => d.Fixture.Gui.playerObjects.Select(p => p.id).ToList()));

        var compared = PlayToTheEnd(room);

        // Honest devices must not send anything the room turns down, even when the game ends
        // rightly.
        Assert.True(room.Refused.Count == 0, $"Refused: {string.Join(", ", room.Refused)}; the room's record ends: {string.Join(" / ", room.Room.Referee.Record.TakeLast(12))}");
        // Comparisons happen only when all devices are at rest, so a low count would mean that the
        // game ended almost unchecked.
        Assert.True(compared > 10, $"Only {compared} moves were compared.");
        var referee = room.Room.Referee;
        Assert.True(referee.Match!.IsOver);
        // The referee places seat numbers while the devices list player ids, so the seats are
        // turned into ids first.
        var places = referee.Match.Places.ToArray().Select(s => referee.SeatIds[s]).ToList();
        foreach (var d in room.Devices)
        {
            Assert.Equal(places, PlacesOf(d));
            Assert.Contains("joinTournament", d.Server.Calls);
            // Only the winner's own device claims the prize, and only a person's.
            Assert.Equal(places[0] == d.Fixture.Gui.myId, d.Server.Calls.Contains("tournamentOver"));
        }
        // The master created the tournament; the others looked it up by the room's name.
        Assert.DoesNotContain("getTournamentById", room[1].Server.Calls);
        foreach (var d in room.Devices.Where(d => d.Actor != 1)) Assert.Contains("getTournamentById", d.Server.Calls);
    }

    /// <summary>
    /// The drop hits once the second player and once actor 1, who creates the tournament, with a
    /// longer absence: frames 900 to 1600.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 600, 200)]
    [InlineData(4, 2, 1, 900, 700)]
    public void A_device_that_drops_and_rejoins_shows_the_room_s_board_and_plays_on(int seats, int people, int drop, int dropAt, int dropFrames)
    {
        using var room = new RefereedRoom(seats, people, mode: MyGameMode.Classic, seed: 4, ttlMs: 120_000);
        room.StartGame();

        var compared = PlayToTheEnd(room, drop, dropAt, dropFrames);

        Assert.True(compared > 10, $"Only {compared} moves were compared.");
        var referee = room.Room.Referee;
        var places = referee.Match!.Places.ToArray().Select(s => referee.SeatIds[s]).ToList();
        foreach (var d in room.Devices) Assert.Equal(places, PlacesOf(d));
    }

    [Fact]
    public void What_a_modified_client_sends_out_of_the_rules_reaches_no_honest_board()
    {
        using var room = new RefereedRoom(2, 2, mode: MyGameMode.Classic, seed: 5);
        room.StartGame();
        var referee = room.Room.Referee;
        var holder = referee.SeatIds[referee.Match!.Current];
        // The sender is the player whose turn it is not, so events in his own name are out of turn
        // and those for the other seat are in a false name.
        var cheat = room.Devices.Single(d => d.Fixture.Gui.myId != holder);
        var honest = room.Devices.Single(d => d != cheat);
        var cheatSeat = referee.SeatIds.ToList().IndexOf(cheat.Fixture.Gui.myId);
        // With two seats numbered 0 and 1, the other seat is 1 less this one.
        var holderSeat = 1 - cheatSeat;
        // The whole match as hex with the turn shown beside it, so a change in either makes a
        // different string.
        string Snapshot() => honest.Fixture.Run(() => Convert.ToHexString(honest.Fixture.Board.Match.ToSnapshot()) + "|" + honest.Fixture.Gui.GetCurrentPlayerIndex());
        var before = Snapshot();

        (byte Code, string Content)[] forged =
        [
            (50, $"6;{cheatSeat};638000000000000001"),      // a roll out of turn
            (50, $"6;{holderSeat};638000000000000002"),     // a roll for the other seat
            (51, $"0;{cheatSeat};6;638000000000000003"),    // a move out of turn
            (51, $"0;{holderSeat};6;638000000000000004"),   // a move for the other seat, with a roll nobody drew
            (172, $"{cheatSeat};638000000000000005"),       // a turn end that is not the sender's
            (178, cheat.Actor.ToString()),                   // a win the room never saw
            (52, $"{holderSeat};0"),                         // a pawn sent home by hand
        ];
        // Raised straight on the room service, past the client's own board and its rules, so only
        // the room can stop them.
        foreach (var (code, content) in forged)
            cheat.Fixture.Run(() => cheat.Rooms.RaiseEvent(code, content, true, Platform.RaiseEventOptions.Default));
        // A few frames for the events to reach the room and for anything let through to reach the
        // honest board.
        for (var i = 0; i < 5; i++) room.Step();

        // Each forged event is refused once, in the order sent, and nothing else is.
        Assert.Equal(forged.Select(f => (cheat.Actor, f.Code)), room.Refused.Select(r => (r.Actor, r.Code)));
        Assert.Equal(before, Snapshot());
        Assert.Empty(honest.Fixture.Run(() => honest.Fixture.Gui.playersFinished));
        room.Refused.Clear();

        // The refused events must not have harmed the game: it still runs to its end with the
        // boards in step.
        PlayToTheEnd(room);
        var places = referee.Match.Places.ToArray().Select(s => referee.SeatIds[s]).ToList();
        foreach (var d in room.Devices) Assert.Equal(places, PlacesOf(d));
    }

    [Fact]
    public void A_player_who_leaves_for_good_is_out_on_every_board_and_the_others_play_on()
    {
        using var room = new RefereedRoom(4, 3, mode: MyGameMode.Classic, seed: 6);
        room.StartGame();

        // One of three people leaves at frame 1200, with a bot in the fourth seat.
        var compared = PlayToTheEnd(room, leave: 2, leaveAt: 1200);

        Assert.True(compared > 10, $"Only {compared} moves were compared.");
        Assert.True(room.Refused.Count == 0, $"Refused: {string.Join(", ", room.Refused)}");
        var referee = room.Room.Referee;
        var places = referee.Match!.Places.ToArray().Select(s => referee.SeatIds[s]).ToList();
        // Player ids here are the actor numbers as text. Whoever left must not take one of the
        // first two places.
        Assert.DoesNotContain("2", places.Take(2));
        foreach (var d in room.Devices)
        {
            // The leaver is taken out of both lists, so only the order of the others has to agree.
            Assert.Equal(places.Where(id => id != "2"), PlacesOf(d).Where(id => id != "2"));
            Assert.False(d.Fixture.Run(() => d.Fixture.Avatar(d.Fixture.SeatOf("2")).Active));
        }
    }

    [Theory]
    [InlineData(4, 2, MyGameMode.Master, 1)]
    [InlineData(4, 1, MyGameMode.Classic, 2)]
    [InlineData(2, 1, MyGameMode.Quick, 3)]
    public void A_device_that_lags_behind_the_room_still_shows_the_room_s_game(int seats, int people, MyGameMode mode, int seed)
    {
        // The devices run at 0.4 of the room's pace: a bot's move arrives while its roll is still being shown.
        using var room = new RefereedRoom(seats, people, mode: mode, seed: (ulong)seed, deviceSpeed: 0.4f);
        room.StartGame();

        var compared = PlayToTheEnd(room);

        Assert.True(compared > 10, $"Only {compared} moves were compared.");
        Assert.True(room.Refused.Count == 0, $"Refused: {string.Join(", ", room.Refused)}");
        var referee = room.Room.Referee;
        var places = referee.Match!.Places.ToArray().Select(s => referee.SeatIds[s]).ToList();
        foreach (var d in room.Devices)
        {
            Assert.Equal(places, PlacesOf(d));
            // The right places alone could hide an event that the slow device took badly, so a
            // warning in its log fails the test too.
            Assert.DoesNotContain(d.Fixture.Host.World.Log.Entries, e => e.Level == Engine.LogLevel.Warning);
        }
    }

    [Fact]
    public void A_player_who_never_plays_loses_a_token_a_turn_on_every_board_and_is_out_with_the_last()
    {
        using var room = new RefereedRoom(2, 2, mode: MyGameMode.Classic, seed: 8);
        room.StartGame();

        // Actor 2 gets no auto-roll, so his turns run out by the room's timeout.
        PlayToTheEnd(room, idle: 2);

        var referee = room.Room.Referee;
        // The seat out of tokens is out of the game, unplaced; the other is placed first.
        Assert.Equal(["1"], referee.Match!.Places.ToArray().Select(s => referee.SeatIds[s]));
        // The record names the seat by number, as in "timeout 1". Three timeouts go with the
        // tokens falling to zero, which is checked on the other device's board below.
        Assert.Equal(3, referee.Record.Count(l => l.StartsWith("timeout " + referee.SeatIds.ToList().IndexOf("2"), StringComparison.Ordinal)));
        Assert.True(room.Refused.Count == 0, $"Refused: {string.Join(", ", room.Refused)}");
        var honest = room[1];
        Assert.Equal("1", PlacesOf(honest)[0]);
        Assert.Equal(0, honest.Fixture.Run(() => honest.Fixture.Board.Match.Seat(honest.Fixture.SeatOf("2")).Tokens));
        Assert.Contains("tournamentOver", honest.Server.Calls);
    }

    [Fact]
    public void A_chat_message_and_an_emoji_reach_the_other_device_in_the_bubble_of_the_seat_that_sent_them()
    {
        using var room = new RefereedRoom(2, 2, mode: MyGameMode.Classic, seed: 9);
        room.StartGame();
        var a = room[1];
        var b = room[2];
        // The chat window may be closed at this point, so inactive nodes are searched too.
        var chat = a.Fixture.Run(() => a.Fixture.Host.World.FindComponent<ChatWindowController>(includeInactive: true)!);

        a.Fixture.Run(() => chat.SendMessageEvent("Well played"));
        for (var i = 0; i < 3; i++) room.Step();
        // The sender's seat is looked up by his id on the receiving device, so the message has to
        // appear at that seat and not merely somewhere.
        var seatOfA = b.Fixture.Run(() => b.Fixture.Seat(b.Fixture.SeatOf("1")));
        Assert.Equal("Well played", b.Fixture.Run(() => seatOfA.ChatBubbleText!.GetComponent<Engine.Text>()!.Content));
        Assert.True(b.Fixture.Run(() => seatOfA.ChatBubbleText!.ActiveSelf));

        // The emoji takes the place of the text still in the bubble: its image must be on and the
        // text off.
        a.Fixture.Run(() => chat.SendMessageEventEmoji(2));
        for (var i = 0; i < 3; i++) room.Step();
        Assert.True(b.Fixture.Run(() => seatOfA.ChatbubbleImage!.ActiveSelf));
        Assert.False(b.Fixture.Run(() => seatOfA.ChatBubbleText!.ActiveSelf));
        Assert.Empty(room.Refused);
    }

    [Fact]
    public void The_prize_shown_is_the_pot_less_the_server_s_commission()
    {
        // Only two of the four seats are people, but the bots' seats count in the pot: 4 times 100
        // is 400, and less 40 it leaves 360.
        using var room = new RefereedRoom(4, 2, fee: 100);
        room.StartGame();
        // Four seats at 100 with a commission of 10.
        foreach (var d in room.Devices) Assert.Equal(360, d.Fixture.Run(() => d.Fixture.Gui.firstPlacePrize));
    }
}
