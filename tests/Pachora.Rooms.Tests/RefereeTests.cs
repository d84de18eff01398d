/*
 * Plays whole games and single events through a room to test how its referee starts, checks,
 * times, plays for bots and reports a match. Tests build a RoomFixture, join peers, raise
 * StartGame and then either raise events by hand or let GameDriver play on. They then compare what
 * each peer received with the state of the live Match. Peers join in the order 1, 2, so a peer's
 * number is also its actor number, and the tests use one for the other. Two tests rebuild the game
 * in a second Match from the seed and the referee's record, which works only if the setup and the
 * order of calls are the same.
 */
using System.Security.Cryptography;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Rooms.Tests;

public sealed class RefereeTests
{
    /// <summary>
    /// The number at the end of the key is the fee the referee reads: "ClassicTwoPlayer100" comes
    /// back as a fee of 100 in the report.
    /// </summary>
    private static Dictionary<string, object?> GameKey(string key = "ClassicTwoPlayer100") => new() { ["m"] = key, ["fp"] = 0 };

    /// <summary>A two-person room whose game has started, seat 0 to move first.</summary>
    private static (RoomFixture F, int Seat0Actor, int Seat1Actor) Started(string key = "ClassicTwoPlayer100")
    {
        // The order matters: both seats must be taken before StartGame, and actor 1, the first to
        // join, is the master who may send it.
        var f = new RoomFixture(properties: GameKey(key));
        f.Join(1);
        f.Join(2);
        f.Raise(1, EventCodes.StartGame, null);
        var ids = f.Room.Referee.SeatIds;
        var first = f.Room.Referee.Match!.Current;
        // Seat ids are actor numbers written as text, so this parse works only for a room without
        // bots; "_BOT0" would throw. The tuple's first item is the actor whose turn it is, taken
        // from the match, and the second is the other of actors 1 and 2.
        var holder = int.Parse(ids[first]);
        return (f, holder, holder == 1 ? 2 : 1);
    }

    /// <summary>
    /// Covers the seed promise, the report and the record together: the hash shown at the start
    /// must fit the seed shown at the end, and that seed with the logged moves must lead to the
    /// same places.
    /// </summary>
    [Fact]
    public void A_paid_game_between_two_people_is_played_to_the_end_and_reported_with_its_record()
    {
        var (f, _, _) = Started();
        var started = f.Received(2).OfType<GameStarted>().Single();

        new GameDriver(f).PlayToTheEnd();

        var m = f.Room.Referee.Match!;
        var ended = f.Received(1).OfType<GameEnded>().Single();
        // Seq counts the messages of one receiver, so it may differ between the two peers. It is
        // levelled here and the rest must be equal.
        Assert.Equal(ended, f.Received(2).OfType<GameEnded>().Single() with { Seq = ended.Seq });
        // The seed given at the end is the one whose hash was published at the start.
        var seed = new byte[8];
        // The hash is taken over the seed's eight bytes in little-endian order; another byte order
        // would give another hash for the same number.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(seed, ended.Seed);
        Assert.Equal(started.SeedSha256, SHA256.HashData(seed));
        var report = Assert.Single(f.Reports);
        Assert.Equal((100, "r1"), (report.Fee, report.RoomName));
        Assert.Equal([.. m.Places], report.Places);
        Assert.All(report.Seats, s => Assert.False(s.IsBot));
        // Sorted because the report lists people by seat, and this check is about who played, not
        // where they sat.
        Assert.Equal(["user1", "user2"], report.Seats.Select(s => s.UserId).Order());
        // Both devices saw every roll the room drew, with the same values.
        Assert.Equal(f.Events(1).Where(e => e.Code == EventCodes.DiceRoll).Select(e => e.Content), f.Events(2).Where(e => e.Code == EventCodes.DiceRoll).Select(e => e.Content));

        // The record replays: the same seed, the same moves, the same places.
        var replay = new Match(new MatchSetup
        {
            Mode = MatchMode.Classic,
            Kind = MatchKind.Online,
            Seats = [new SeatSetup(0, 0, SeatKind.Person), new SeatSetup(2, 2, SeatKind.Person)],
            FirstSeat = started.FirstSeat,
            Seed = ended.Seed,
        });
        // Log lines are words parted by spaces: the kind, the seat, then the rolled value or the
        // pawn. Rolls are drawn again from the seed and only compared with the log, while moves
        // are taken from it. Lines of another kind are passed over.
        foreach (var line in report.Log)
        {
            var w = line.Split(' ');
            switch (w[0])
            {
                // Roll must be called even though the value is already in the line, since it moves
                // the replay on to the state in which the next move is accepted.
                case "roll": Assert.Equal(int.Parse(w[2]), replay.Roll().Value); break;
                case "move": replay.Move(int.Parse(w[2])); break;
                case "turn": replay.PassTurn(); break;
            }
        }
        Assert.Equal(m.Places.ToArray(), replay.Places.ToArray());
    }

    /// <summary>
    /// Contents are fields parted by semicolons: a roll is value, seat, stamp; a move is pawn,
    /// seat, roll, stamp; a turn's end is seat, stamp. {a} stands for the sender's own actor number
    /// and {b} for the other actor's. The name is more than a label, because the test picks the
    /// sender by it: the first two rows have the same content but come from different actors.
    /// </summary>
    public static TheoryData<string, byte, string> Refusals => new()
    {
        // name, code, content ({s} the turn holder's seat, {o} the other seat)
        { "a roll out of turn", EventCodes.DiceRoll, "3;{o};1" },
        { "a roll for someone else's seat", EventCodes.DiceRoll, "3;{o};1" },
        { "a roll with too few fields", EventCodes.DiceRoll, "3;{s}" },
        { "a roll with a field that is not decimal", EventCodes.DiceRoll, "0x3;{s};1" },
        { "a roll with a sign of its own", EventCodes.DiceRoll, "+3;{s};1" },
        { "a roll of a seat out of range", EventCodes.DiceRoll, "3;7;1" },
        { "a roll of 7", EventCodes.DiceRoll, "7;{s};1" },
        { "a move before any roll", EventCodes.PawnMove, "0;{s};6;1" },
        { "a move of a pawn out of range", EventCodes.PawnMove, "4;{s};6;1" },
        { "a turn's end before the turn is over", EventCodes.NextPlayerTurn, "{s};1" },
        { "a turn's end for someone else's seat", EventCodes.NextPlayerTurn, "{o};1" },
        { "a false win claim", EventCodes.FinishedGame, "{a}" },
        { "a win claim for another actor", EventCodes.FinishedGame, "{b}" },
        { "a token that is not the last one", EventCodes.TurnLost, "{s};0;1" },
        { "a pawn sent home by a device", EventCodes.PawnRemove, "{o};0" },
        { "an unknown code", 99, "1" },
        { "a chat message in another's name", EventCodes.SendChatMessage, "hi;{b}" },
        { "a second start with bots", EventCodes.StartWithBots, "" },
    };

    /// <summary>
    /// Each row runs in a fresh game that awaits its first roll. A refusal must answer the sender
    /// alone and leave the match, the event cache and the other peer's messages as they were.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public void Events_the_match_does_not_allow_are_refused_and_reach_no_one(string name, byte code, string content)
    {
        var (f, holder, other) = Started();
        var m = f.Room.Referee.Match!;
        var seat = m.Current;
        // Rows are sent by the turn holder unless the name contains "out of turn" or "another's".
        // "a win claim for another actor" has no "another's", so the holder sends it. Renaming a
        // row can therefore change what it tests.
        var sender = name.Contains("out of turn") || name.Contains("another's") ? other : holder;
        // With two seats the other seat is 1 - seat: 0 gives 1 and 1 gives 0.
        var text = content.Replace("{s}", seat.ToString()).Replace("{o}", (1 - seat).ToString())
            .Replace("{a}", sender.ToString()).Replace("{b}", (sender == 1 ? 2 : 1).ToString());
        var before = m.ToSnapshot();
        var cached = f.Room.CachedEvents;
        var receiver = sender == 1 ? 2 : 1;
        // The receiver already has messages from the joins and the start, so only growth from this
        // count would show a leak.
        var received = f.Received(receiver).Count;

        // StartWithBots is raised with no content, as in the other tests, so that it is refused
        // for coming after the start and not for its content.
        f.Raise(sender, code, code == EventCodes.StartWithBots ? null : text);

        Assert.Single(f.Received(sender).OfType<EventRefused>(), r => r.Code == code);
        Assert.Equal(received, f.Received(receiver).Count);
        Assert.Equal(before, m.ToSnapshot());
        Assert.Equal(cached, f.Room.CachedEvents);
    }

    /// <summary>
    /// Text and emoji messages share one allowance. Of six texts the sixth is refused, and so is
    /// the emoji after it, which makes two refusals. Ten seconds later an emoji passes and the
    /// number of refusals stays at two.
    /// </summary>
    [Fact]
    public void Chat_is_relayed_in_the_sender_s_name_five_in_ten_seconds_and_no_more()
    {
        var (f, holder, other) = Started();
        var before = f.Received(other).OfType<RoomEvent>().Count(e => e.Code == EventCodes.SendChatMessage);

        for (var i = 0; i < 6; i++) f.Raise(holder, EventCodes.SendChatMessage, $"Well played;{holder}");
        f.Raise(holder, EventCodes.SendChatEmojiMessage, $"3;{holder}");
        var refused = f.Received(holder).OfType<EventRefused>().Count();
        // Only the clock moves here; the test calls no Tick, so the allowance has to be worked out
        // from the time when the next message comes in.
        f.Time.Advance(TimeSpan.FromSeconds(10));
        f.Raise(holder, EventCodes.SendChatEmojiMessage, $"3;{holder}");

        Assert.Equal(5, f.Received(other).OfType<RoomEvent>().Count(e => e.Code == EventCodes.SendChatMessage) - before);
        Assert.Equal(2, refused);
        // Exactly one emoji arrives, the one sent after the wait; the earlier one was dropped, not
        // held back for later.
        Assert.Single(f.Received(other).OfType<RoomEvent>(), e => e.Code == EventCodes.SendChatEmojiMessage);
        Assert.Equal(2, f.Received(holder).OfType<EventRefused>().Count());
    }

    [Fact]
    public void A_roll_is_a_request_and_every_device_gets_the_value_the_room_drew()
    {
        var (f, holder, other) = Started();
        var m = f.Room.Referee.Match!;
        // Rolling on a clone shows the value the room will draw next without using up that draw in
        // the live match.
        var expected = m.Clone().Roll().Value;
        // The value asked for must differ from the one expected, or a room that merely echoed the
        // request would pass: 6 asks for 1, anything else asks for 6.
        var asked = expected == 6 ? 1 : 6;

        f.Raise(holder, EventCodes.DiceRoll, $"{asked};{m.Current};638000000000000001");
        // The count before the second roll is also the index of the next message to the holder,
        // which has to be the refusal.
        var again = f.Received(holder).Count;
        f.Raise(holder, EventCodes.DiceRoll, $"{asked};{m.Current};638000000000000002");

        foreach (var actor in new[] { holder, other })
        {
            var roll = f.Events(actor).Single(e => e.Code == EventCodes.DiceRoll);
            // The relayed event keeps the seat and the stamp of the first request, and the holder
            // as sender; only the value is replaced. Single also proves that the second request,
            // with its stamp ending in 2, was not relayed.
            Assert.Equal($"{expected};{m.Current};638000000000000001", roll.Content);
            Assert.Equal(holder, roll.Sender);
        }
        // A second roll of the same turn, hoping for a better number, is refused.
        Assert.IsType<EventRefused>(f.Received(holder)[again]);
    }

    /// <summary>
    /// Needs a position where one pawn can move and another cannot, so it plays on until one turns
    /// up, then tries a false roll and a blocked pawn before the honest move.
    /// </summary>
    [Fact]
    public void A_move_must_be_legal_for_the_room_s_roll()
    {
        var (f, _, _) = Started();
        var m = f.Room.Referee.Match!;
        var driver = new GameDriver(f);
        int ActorOf(int seat) => int.Parse(f.Room.Referee.SeatIds[seat]);
        // Honest turns until a roll stands that some pawn cannot move with.
        var cannot = -1;
        // Each pass raises at most one event, chosen by the phase. The limit of 1000 keeps a game
        // that makes no progress from hanging the test.
        for (var i = 0; i < 1000 && cannot < 0 && !m.IsOver; i++)
        {
            var seat = m.Current;
            // The 1 asked for has no effect on the result, as the room draws the value itself.
            if (m.Phase == MatchPhase.AwaitRoll) f.Raise(ActorOf(seat), EventCodes.DiceRoll, $"1;{seat};{driver.Stamp()}");
            else if (m.Phase == MatchPhase.AwaitMove)
            {
                // Pawns are numbered 0 to 3, so -1 can mean that all four can move. In that case
                // pawn 0 is a legal choice and play goes on. Otherwise nothing is raised, and the
                // match stays in AwaitMove with its roll standing for the checks below.
                cannot = Enumerable.Range(0, 4).FirstOrDefault(p => !m.CanMove(seat, p, m.LastRoll), -1);
                if (cannot < 0) f.Raise(ActorOf(seat), EventCodes.PawnMove, $"0;{seat};{m.LastRoll};{driver.Stamp()}");
            }
            else f.Raise(ActorOf(seat), EventCodes.NextPlayerTurn, $"{seat};{driver.Stamp()}");
        }
        // Fails if the loop ran out of passes or the game ended before such a roll came, as the
        // checks below would then prove nothing.
        Assert.True(cannot >= 0);
        var turnSeat = m.Current;
        var actor = ActorOf(turnSeat);
        var roll = m.LastRoll;
        // First throws when no pawn can move, so this relies on AwaitMove being a phase in which
        // at least one can.
        var can = Enumerable.Range(0, 4).First(p => m.CanMove(turnSeat, p, roll));
        var before = m.ToSnapshot();
        var refusedBefore = f.Received(actor).OfType<EventRefused>().Count();

        // Two wrong moves, each with a single fault: a movable pawn with a false roll (5 if the
        // roll was 6, else 6), then the true roll with a pawn that cannot use it.
        f.Raise(actor, EventCodes.PawnMove, $"{can};{turnSeat};{(roll == 6 ? 5 : 6)};{driver.Stamp()}");
        f.Raise(actor, EventCodes.PawnMove, $"{cannot};{turnSeat};{roll};{driver.Stamp()}");

        Assert.Equal(before, m.ToSnapshot());
        Assert.Equal(refusedBefore + 2, f.Received(actor).OfType<EventRefused>().Count());
        // The honest move still goes through.
        f.Raise(actor, EventCodes.PawnMove, $"{can};{turnSeat};{roll};{driver.Stamp()}");
        Assert.NotEqual(before, m.ToSnapshot());
    }

    /// <summary>
    /// Brackets both limits from each side: 36 seconds is too early and 37 is enough, a fee of 5000
    /// is too dear and 2000 is not.
    /// </summary>
    [Fact]
    public void Bots_may_be_asked_for_only_in_a_cheap_room_after_the_wait()
    {
        // Leaves one person waiting in a two-seat room, with the clock still where it stood at the
        // join.
        RoomFixture Room(string key)
        {
            var f = new RoomFixture(properties: GameKey(key));
            f.Join(1);
            return f;
        }
        var cheapEarly = Room("ClassicTwoPlayer100");
        cheapEarly.Time.Advance(TimeSpan.FromSeconds(36));
        cheapEarly.Raise(1, EventCodes.StartWithBots, null);
        // With the bots refused, the second seat is still empty, so this start is refused too.
        // That accounts for the two refusals checked below.
        cheapEarly.Raise(1, EventCodes.StartGame, null);
        var dear = Room("ClassicTwoPlayer5000");
        // A minute is well past the wait that suffices for the cheap room, which leaves the fee as
        // the reason for the refusal.
        dear.Time.Advance(TimeSpan.FromSeconds(60));
        dear.Raise(1, EventCodes.StartWithBots, null);
        var cheap = Room("ClassicTwoPlayer2000");
        cheap.Time.Advance(TimeSpan.FromSeconds(37));
        cheap.Raise(1, EventCodes.StartWithBots, null);
        cheap.Raise(1, EventCodes.StartGame, null);

        Assert.Equal(2, cheapEarly.Received(1).OfType<EventRefused>().Count());
        Assert.Null(cheapEarly.Room.Referee.Match);
        Assert.Single(dear.Received(1).OfType<EventRefused>());
        Assert.Empty(cheap.Received(1).OfType<EventRefused>());
        // The seat ids in the order every device sorts them: the collation puts "_BOT0" before "1".
        Assert.Equal(["_BOT0", "1"], cheap.Room.Referee.SeatIds);
    }

    /// <summary>
    /// Checks the bot in two ways: each of its recorded moves must equal BotChoice at that point of
    /// a replay, and the person's device must have been sent the same moves in the same order.
    /// </summary>
    [Fact]
    public void The_room_rolls_and_moves_for_a_bot_with_the_model_s_choice_to_the_end()
    {
        var f = new RoomFixture(properties: GameKey("QuickTwoPlayer50"));
        f.Join(1);
        f.Time.Advance(TimeSpan.FromSeconds(40));
        f.Raise(1, EventCodes.StartWithBots, null);
        f.Raise(1, EventCodes.StartGame, null);
        var botSeat = f.Room.Referee.SeatIds.ToList().IndexOf("_BOT0");
        // Read before the game is played, because Current moves on with each turn and the replay
        // has to begin with the same seat.
        var first = f.Room.Referee.Match!.Current;

        new GameDriver(f).PlayToTheEnd();

        // Replayed from the seed, every bot move in the room's record is the model's choice for its roll.
        var replay = new Match(new MatchSetup
        {
            Mode = MatchMode.Quick,
            Kind = MatchKind.Online,
            Seats = [new SeatSetup(0, 0, botSeat == 0 ? SeatKind.Bot : SeatKind.Person), new SeatSetup(2, 2, botSeat == 1 ? SeatKind.Bot : SeatKind.Person)],
            FirstSeat = first,
            Seed = f.Room.Referee.Seed,
        });
        var botMoves = new List<string>();
        // Carries the latest roll over to the move line that follows it, since BotChoice needs the
        // whole RollResult and not just the number in the record.
        RollResult roll = default;
        foreach (var w in f.Room.Referee.Record.Select(l => l.Split(' ')))
        {
            if (w[0] == "roll") roll = replay.Roll();
            else if (w[0] == "move")
            {
                if (int.Parse(w[1]) == botSeat)
                {
                    // Has to be asked before Move is applied: the choice depends on where the
                    // pawns stand at the roll.
                    Assert.Equal(replay.BotChoice(roll), int.Parse(w[2]));
                    // Built as pawn, seat, roll to match the content of a PawnMove once its stamp
                    // is cut off; "2;0;5;123" becomes "2;0;5".
                    botMoves.Add($"{w[2]};{w[1]};{w[3]}");
                }
                replay.Move(int.Parse(w[2]));
            }
            else if (w[0] == "turn") replay.PassTurn();
        }
        Assert.True(replay.IsOver);
        Assert.Equal(f.Room.Referee.Match!.Places.ToArray(), replay.Places.ToArray());
        // The person's device was sent each of them by the room itself.
        var fromRoom = f.Events(1).Where(e => e.Sender == 0 && e.Code == EventCodes.PawnMove).Select(e => ((string)e.Content!)[..((string)e.Content!).LastIndexOf(';')]);
        Assert.NotEmpty(botMoves);
        Assert.Equal(botMoves, fromRoom);
        Assert.True(Assert.Single(f.Reports).Seats[botSeat].IsBot);
    }

    /// <summary>
    /// The time limit of a turn is 30 seconds, and reaching it exactly is enough: a tick at 29.9
    /// changes nothing, one at 30.0 takes a token and passes the turn.
    /// </summary>
    [Fact]
    public void A_turn_nobody_plays_is_timed_out_by_the_room()
    {
        var (f, holder, other) = Started();
        var m = f.Room.Referee.Match!;
        var seat = m.Current;
        var tokens = m.Seat(seat).Tokens;

        f.Time.Advance(TimeSpan.FromSeconds(29.9));
        // Moving the clock does nothing by itself here; the room acts on the timeout when Tick is
        // called.
        f.Do(r => r.Tick());
        var early = m.Current;
        f.Time.Advance(TimeSpan.FromSeconds(0.1));
        f.Do(r => r.Tick());

        Assert.Equal(seat, early);
        Assert.Equal(tokens - 1, m.Seat(seat).Tokens);
        Assert.Equal(1 - seat, m.Current);
        // Sender 0 is the room itself, so the filter drops what the players raised. The lost token
        // must reach both devices before the turn's end.
        foreach (var actor in new[] { holder, other })
            Assert.Equal([EventCodes.TurnLost, EventCodes.NextPlayerTurn], f.Events(actor).Where(e => e.Sender == 0).Select(e => e.Code));
    }

    /// <summary>
    /// Bots fill the two seats left free, and because their ids sort before the numbers they sit in
    /// seats 0 and 1. Four distinct places mean that no seat is missing from the result or listed
    /// twice.
    /// </summary>
    [Fact]
    public void A_four_seat_room_of_two_people_and_two_bots_is_played_to_the_end()
    {
        var f = new RoomFixture(maxPlayers: 4, properties: GameKey("MasterFourPlayer100"));
        f.Join(1);
        f.Join(2);
        f.Time.Advance(TimeSpan.FromSeconds(45));
        f.Raise(1, EventCodes.StartWithBots, null);
        f.Raise(1, EventCodes.StartGame, null);

        new GameDriver(f).PlayToTheEnd();

        Assert.Equal(["_BOT1", "_BOT2", "1", "2"], f.Room.Referee.SeatIds);
        Assert.Equal(MatchMode.Master, f.Room.Referee.Match!.Mode);
        var report = Assert.Single(f.Reports);
        Assert.Equal([true, true, false, false], report.Seats.Select(s => s.IsBot));
        Assert.Equal(4, report.Places.Distinct().Count());
    }

    /// <summary>
    /// Three attempts are refused before the valid start: actor 1 alone in the room, actor 2 who is
    /// not the master, and actor 1 with BeginPrivateGame. This gives two refusals for actor 1 and
    /// one for actor 2.
    /// </summary>
    [Fact]
    public void Only_the_master_starts_and_only_with_the_seats_taken()
    {
        var f = new RoomFixture(maxPlayers: 2, properties: GameKey());
        f.Join(1);
        f.Raise(1, EventCodes.StartGame, null);
        f.Join(2);
        f.Raise(2, EventCodes.StartGame, null);
        f.Raise(1, EventCodes.BeginPrivateGame, null);
        var refusedBeforeStart = (f.Received(1).OfType<EventRefused>().Count(), f.Received(2).OfType<EventRefused>().Count());
        f.Raise(1, EventCodes.StartGame, null);
        var match = f.Room.Referee.Match;
        f.Raise(1, EventCodes.StartGame, null);

        Assert.Equal((2, 1), refusedBeforeStart);
        Assert.NotNull(match);
        // A second start changes nothing; the devices are told it as the master sent it.
        Assert.Same(match, f.Room.Referee.Match);
        Assert.Equal(2, f.Events(2).Count(e => e.Code == EventCodes.StartGame));
        // The repeated StartGame event is passed on, but GameStarted is sent once, so a device
        // does not set up its board again.
        Assert.Single(f.Received(2).OfType<GameStarted>());
    }
}
