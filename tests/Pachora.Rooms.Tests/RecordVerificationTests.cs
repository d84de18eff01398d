/*
 * Plays seeded games in a RoomFixture, exports them and has RecordReplay judge the files. Played
 * runs a game to its end, and FileOf turns the room's report into JSON and parses it back, so
 * verdicts are given on what a reader of the file would have. The tampering tests copy such a file
 * with one thing changed and compare the verdict with the untouched file. The last test gives
 * GameRecordFile.Parse texts that are not valid records.
 */
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Rooms.Tests;

/// <summary>
/// The records of games the room really refereed, checked as a player would check an exported file: an honest
/// record verifies, and one whose seed, one roll or one move was altered fails at that point.
/// </summary>
public sealed class RecordVerificationTests
{
    /// <summary>A game played to the end in a room: people play as honest devices, bots and time-outs as the room does.</summary>
    private static RoomFixture Played(string key, int seats, int people, ulong seed, int idleTurns = 0, bool oneLeaves = false)
    {
        // The remainder keeps "fp" within the table's seats: seed 42 with two seats gives 0, and
        // seed 11 with four gives 3.
        var f = new RoomFixture(maxPlayers: seats, seed: seed, properties: new Dictionary<string, object?> { ["m"] = key, ["fp"] = (int)(seed % (ulong)seats) });
        for (var p = 1; p <= people; p++) f.Join(p);
        // Bots are asked for only when people leave seats free, and before the start, so the game
        // begins with a full table.
        if (people < seats)
        {
            f.Time.Advance(TimeSpan.FromSeconds(45));
            f.Raise(1, EventCodes.StartWithBots, null);
        }
        f.Raise(1, EventCodes.StartGame, null);
        var driver = new GameDriver(f);
        driver.PlayTurns(6);
        // A played turn follows each idle one, so the timeouts are spread out. The check for the
        // end matters because a short game may finish before the idle turns do.
        for (var i = 0; i < idleTurns && !f.Room.Referee.IsOver; i++)
        {
            // Nobody plays this turn: the room times it out.
            f.Time.Advance(TimeSpan.FromSeconds(60));
            f.Do(r => r.Tick());
            driver.PlayTurns(1);
        }
        // The person with the highest actor number goes for good, and the game is then played out
        // without them.
        if (oneLeaves && !f.Room.Referee.IsOver) f.Do(r => r.Leave(people, becomeInactive: false));
        driver.PlayToTheEnd();
        return f;
    }

    /// <summary>The room's report as the exported file, written out and read back.</summary>
    private static GameRecordFile FileOf(RoomFixture f)
    {
        // Single also checks that the room reported its game exactly once.
        var report = Assert.Single(f.Reports);
        var record = GameRecordFile.FromLog(report.Log, [.. report.Seats.Select(s => s.IsBot ? SeatKind.Bot : SeatKind.Person)], report.Seed, report.SeedSha256);
        return GameRecordFile.Parse(record.ToJson());
    }

    /// <summary>
    /// The rows cover two and four seats, full tables and tables with bots, timeouts, and a player
    /// who leaves, so that each way a turn can pass ends up in some record.
    /// </summary>
    public static TheoryData<string, int, int, ulong, int, bool> Games => new()
    {
        // match key, seats, people, seed, turns nobody plays, whether a player leaves for good
        { "ClassicTwoPlayer100", 2, 2, 42, 0, false },
        { "QuickTwoPlayer100", 2, 2, 7, 2, false },
        { "MasterFourPlayer100", 4, 2, 3, 1, false },
        { "ClassicFourPlayer100", 4, 3, 11, 0, true },
        { "QuickFourPlayer100", 4, 1, 5, 0, false },
    };

    [Theory, MemberData(nameof(Games))]
    public void A_refereed_game_s_record_verifies_and_its_replay_ends_on_the_room_s_board_and_places(string key, int seats, int people, ulong seed, int idle, bool leaves)
    {
        var f = Played(key, seats, people, seed, idle, leaves);
        var file = FileOf(f);
        var room = f.Room.Referee.Match!;

        var verdict = RecordReplay.Verify(file);
        var replay = new RecordReplay(file);
        // Seeking to the event count puts the replay after the last event, where its board should
        // be the final one.
        replay.Seek(file.Events.Count);

        Assert.True(verdict.Verified, verdict.Message);
        Assert.Null(replay.Failure);
        // The two boards were reached separately, one by the referee during play and one from the
        // file alone.
        Assert.Equal(room.ToSnapshot(), replay.Match.ToSnapshot());
        Assert.Equal(Assert.Single(f.Reports).Places, file.Places);
        Assert.Equal(f.Room.Referee.SeatIds, file.Seats.Select(s => s.Id));
        // Guards the row itself: without a timeout in the record, an idle row would prove no more
        // than a plain game.
        if (idle > 0) Assert.Contains(file.Events, e => e.Kind == RecordEventKind.TimeOut);
        if (leaves) Assert.Contains(file.Events, e => e.Kind == RecordEventKind.Left);
    }

    [Fact]
    public void A_record_of_a_game_with_bots_shows_which_seats_were_bots()
    {
        var f = Played("MasterFourPlayer100", 4, 2, seed: 9);
        var file = FileOf(f);
        // Bots are recognised here by their seat ids, a different source from the Kind stored in
        // the file, so the comparison below means something.
        var bots = f.Room.Referee.SeatIds.Select(Protocol.SeatIds.IsBot).ToList();

        var verdict = RecordReplay.Verify(file);

        Assert.Equal(bots, file.Seats.Select(s => s.Kind == SeatKind.Bot));
        Assert.Equal(2, bots.Count(b => b));
        Assert.True(verdict.Verified, verdict.Message);
        // Lists the bot seats by index. Were they 0 and 1, the message would have to contain
        // "seats 0, 1 bots".
        var botSeats = string.Join(", ", Enumerable.Range(0, 4).Where(s => bots[s]));
        Assert.Contains($"seats {botSeats} bots", verdict.Message, StringComparison.Ordinal);
        Assert.Contains("\"kind\": \"bot\"", file.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_revealed_seed_that_is_not_the_committed_one_fails_before_any_roll()
    {
        var file = FileOf(Played("ClassicTwoPlayer100", 2, 2, 42));
        // Flipping the lowest bit gives a seed sure to differ from the real one, written as 16 hex
        // digits like the one in the file.
        var other = (RecordReplay.SeedOf(file) ^ 1).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

        var wrongSeed = RecordReplay.Verify(file with { Seed = other });
        // Both seed and hash replaced: the hash no longer is the one published, and the rolls no longer follow.
        var forged = RecordReplay.Verify(file with { Seed = other, SeedSha256 = RecordReplay.HashOf(RecordReplay.SeedOf(file) ^ 1) });

        Assert.False(wrongSeed.Verified);
        // An event of -1 says that the verdict was reached before any event was replayed.
        Assert.Equal(-1, wrongSeed.Event);
        Assert.Contains("not the one the room committed to", wrongSeed.Message, StringComparison.Ordinal);
        Assert.False(forged.Verified);
        // The forged hash fits the forged seed, so the commitment check passes and only the dice
        // give it away. The failure must therefore fall on a roll, with the recorded value still
        // the genuine one.
        Assert.Equal(RecordEventKind.Roll, file.Events[forged.Event].Kind);
        Assert.Equal(file.Events[forged.Event].Value, forged.Recorded);
        Assert.NotEqual(forged.Expected, forged.Recorded);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(60)]
    public void One_altered_roll_fails_at_that_roll_naming_both_values(int rollNumber)
    {
        var file = FileOf(Played("ClassicTwoPlayer100", 2, 2, 42));
        // Pairs each roll with its index among all events, since the verdict reports both that
        // index and the roll's own number.
        var rolls = file.Events.Select((e, i) => (e, i)).Where(x => x.e.Kind == RecordEventKind.Roll).ToList();
        var (roll, at) = rolls[rollNumber - 1];
        // Gives another face that is still valid: 3 becomes 4 and 6 becomes 1. The change can then
        // be caught by the seed and not by a range check.
        var altered = roll with { Value = roll.Value % 6 + 1 };
        var events = file.Events.ToList();
        events[at] = altered;

        var verdict = RecordReplay.Verify(file with { Events = events });

        Assert.False(verdict.Verified);
        Assert.Equal((at, rollNumber, roll.Value, altered.Value), (verdict.Event, verdict.Roll, verdict.Expected, verdict.Recorded));
        // The message counts events from 1 while verdict.Event counts from 0, hence at + 1.
        Assert.StartsWith($"roll {rollNumber} (event {at + 1}, seat {roll.Seat}): the seed gives {roll.Value}, the record says {altered.Value}", verdict.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void One_altered_move_fails_at_that_move_or_where_the_game_then_differs()
    {
        var file = FileOf(Played("ClassicTwoPlayer100", 2, 2, 42));
        // The replay is stepped alongside the search, so that at event i it holds the board as it
        // was just before that event.
        var replay = new RecordReplay(file);
        int illegalAt = -1, illegalPawn = -1, legalAt = -1, legalPawn = -1;
        for (var i = 0; i < file.Events.Count && (illegalAt < 0 || legalAt < 0); i++)
        {
            var e = file.Events[i];
            if (e.Kind == RecordEventKind.Move)
            {
                // Bit p is set when pawn p can move. With a mask of 0101 and pawn 0 recorded, pawn
                // 1 is an illegal substitute and pawn 2 a legal one.
                var mask = replay.Match.MovableMask(e.Seat, e.Value);
                var others = Enumerable.Range(0, 4).Where(p => p != e.Pawn).ToList();
                // The -1 default means that no pawn fits, and the pattern then fails and leaves
                // the search open. The first match is kept.
                if (illegalAt < 0 && others.FirstOrDefault(p => (mask & (1 << p)) == 0, -1) is var bad and >= 0) (illegalAt, illegalPawn) = (i, bad);
                if (legalAt < 0 && others.FirstOrDefault(p => (mask & (1 << p)) != 0, -1) is var good and >= 0) (legalAt, legalPawn) = (i, good);
            }
            // Applies event i after it has been examined. On an unaltered record each step must
            // succeed.
            Assert.True(replay.Step());
        }
        // The chosen seed has to offer both cases. If the rules or the dice change so that it does
        // not, the test fails here instead of checking nothing.
        Assert.True(illegalAt >= 0 && legalAt >= 0);

        // Works on a copy of the events, so both altered records start from the same honest file.
        RecordVerdict With(int at, int pawn)
        {
            var events = file.Events.ToList();
            events[at] = events[at] with { Pawn = pawn };
            return RecordReplay.Verify(file with { Events = events });
        }
        var illegal = With(illegalAt, illegalPawn);
        var legal = With(legalAt, legalPawn);

        Assert.False(illegal.Verified);
        // An illegal move is caught at the event itself, while a legal one is caught later, when a
        // following event no longer fits the board.
        Assert.Equal(illegalAt, illegal.Event);
        Assert.Contains("an illegal move", illegal.Message, StringComparison.Ordinal);
        // Another pawn that could move is a different game: the record stops matching it after that move.
        Assert.False(legal.Verified);
        Assert.True(legal.Event > legalAt, legal.Message);
    }

    [Fact]
    public void Places_that_differ_and_a_record_cut_short_fail()
    {
        var file = FileOf(Played("QuickTwoPlayer100", 2, 2, 7));

        // The two places differ, so reversing them must contradict the result of the replay.
        var swapped = RecordReplay.Verify(file with { Places = [.. file.Places.Reverse()] });
        var cut = RecordReplay.Verify(file with { Events = [.. file.Events.Take(file.Events.Count - 3)] });
        // Appends a valid-looking roll after the end. Its index equals the old event count, which
        // is where the verdict must point.
        var extra = RecordReplay.Verify(file with { Events = [.. file.Events, new RecordEvent(RecordEventKind.Roll, 0, 3)] });

        Assert.Contains("the places differ", swapped.Message, StringComparison.Ordinal);
        Assert.Contains("before the game does", cut.Message, StringComparison.Ordinal);
        Assert.Equal(file.Events.Count, extra.Event);
        Assert.Contains("already over", extra.Message, StringComparison.Ordinal);
        Assert.All([swapped, cut, extra], v => Assert.False(v.Verified));
    }

    /// <summary>
    /// The second value is a part of the message that names the fault. "3" and "Classic, Quick" are
    /// there because Enum.Parse would accept a number or a list of names. Those rows have no seats
    /// either, yet must complain of the mode, so the mode is checked before the seats. The last row
    /// has a hash and seed of full length, so that reading gets as far as its unknown event type.
    /// </summary>
    public static TheoryData<string, string> NotRecords => new()
    {
        { "not json", "not JSON" },
        { """{"format":"something else","version":1}""", "not a game record" },
        { """{"format":"pachora-game-record","version":2}""", "version 2" },
        { """{"format":"pachora-game-record","version":1,"mode":"Classic","seats":[{"id":"1","kind":"person"}],"firstSeat":0,"seedSha256":"","seed":"","events":[],"places":[]}""", "2 to 4 seats" },
        { """{"format":"pachora-game-record","version":1,"mode":"Classic","seats":[{"id":"1","kind":"person"},{"id":"2","kind":"alien"}],"firstSeat":0,"seedSha256":"","seed":"","events":[],"places":[]}""", "kind" },
        { """{"format":"pachora-game-record","version":1,"mode":"Classic","seats":[{"id":"1","kind":"person"},{"id":"2","kind":"bot"}],"firstSeat":0,"seedSha256":"00","seed":"0000000000000001","events":[],"places":[]}""", "seedSha256" },
        { """{"format":"pachora-game-record","version":1,"mode":"3","seats":[],"firstSeat":0,"seedSha256":"","seed":"","events":[],"places":[]}""", "mode" },
        { """{"format":"pachora-game-record","version":1,"mode":"Classic, Quick","seats":[],"firstSeat":0,"seedSha256":"","seed":"","events":[],"places":[]}""", "mode" },
        { """{"format":"pachora-game-record","version":1,"mode":"Quick","seats":[{"id":"1","kind":"person"},{"id":"2","kind":"bot"}],"firstSeat":0,"seedSha256":"0000000000000000000000000000000000000000000000000000000000000000","seed":"0000000000000001","events":[{"type":"jump","seat":0}],"places":[]}""", "Event 0" },
    };

    [Theory, MemberData(nameof(NotRecords))]
    public void A_text_that_is_not_a_record_is_refused_saying_why(string text, string why)
    {
        // Throws matches the exact type, so a text that is not JSON must also surface as
        // FormatException and not as the JSON reader's own exception.
        var e = Assert.Throws<FormatException>(() => GameRecordFile.Parse(text));

        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
