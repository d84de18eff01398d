/*
 * Plays an online game of two seats on a test device and checks what room events do in both
 * directions. A local dice tap must send an event, while events delivered as actor 2 must either
 * change the board once or be refused with a logged warning. OnlineStarted puts a recording room
 * service in place before the game starts, and tests then deliver events through it and step
 * frames so the effects can play out. BoardState and Refusals reduce the board and the log to
 * plain values that are compared before and after.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

public sealed class PeerEventTests
{
    /// <summary>An online game of two people on a device whose room says it is actor 1; the local seat moves first.</summary>
    private static SessionFixture Online(int first = 0) => new(gm =>
    {
        gm.payoutCoins = 100;
        gm.isLocalMultiplayer = false;
        gm.isPlayingWithComputer = false;
        gm.requiredPlayers = 2;
        // With first = 1 the seat of actor 2 opens the game, which the replay test needs so that
        // the other device's roll comes in its own turn.
        gm.firstPlayerInGame = first;
        gm.opponentsIDs[0] = "2";
        gm.opponentsNames[0] = "Ravi";
    });

    [Fact]
    public void A_roll_is_stamped_with_the_local_time_of_the_world_s_clock()
    {
        using var f = Online();
        var rooms = new RecordingRoomService();
        // 10:00:07 UTC plus 330 minutes is 15:30:07, the time whose ticks are expected below. With
        // an offset other than zero, a stamp taken in UTC would fail.
        var clock = new FixedClock(new DateTimeOffset(2026, 6, 1, 10, 0, 7, TimeSpan.Zero))
        {
            Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+05:30", TimeSpan.FromMinutes(330), "UTC+05:30", "UTC+05:30"),
        };
        f.Run(() =>
        {
            f.Host.World.Services.Set<IRoomService>(rooms);
            f.Host.World.Services.Set<TimeProvider>(clock);
        });
        f.StartGame();
        var me = f.SeatOf("1");
        var dice = f.Run(() => f.Board.DiceOf(f.Seat(me))!);

        f.Run(() => dice.RollDice());

        // Online the tap asks the room for a roll (its value field, the face at rest, is not used): nothing is drawn here.
        var roll = Assert.Single(rooms.Events, e => e.Code == (byte)EnumGame.DiceRoll);
        Assert.Equal($"1;{me};{new DateTime(2026, 6, 1, 15, 30, 7).Ticks}", roll.Content);
        Assert.Equal(0, f.Run(() => f.Board.Match.Rolls));
    }

    /// <summary>
    /// Hands back a live fixture, so the caller owns it and must dispose it. The room service is
    /// set before StartGame, so the game starts with the recording one.
    /// </summary>
    private static (SessionFixture F, RecordingRoomService Rooms) OnlineStarted(int first = 0)
    {
        var f = Online(first);
        var rooms = new RecordingRoomService();
        f.Run(() => f.Host.World.Services.Set<IRoomService>(rooms));
        f.StartGame();
        return (f, rooms);
    }

    /// <summary>What a peer event could change: the match, every pawn and dice, the tokens, the steps and the filter.</summary>
    private static string BoardState(SessionFixture f) => f.Run(() =>
    {
        // The result is one string, so a single comparison covers the lot and a failure shows
        // which part moved. A seat without dice gives "-".
        var board = f.Board;
        var seats = f.Gui.playerObjects;
        var pawns = seats.SelectMany(s => board.PawnsOf(s)).Select(p => $"{p.playerIndex}.{p.index}@{p.currentPosition}:{p.Node.LocalPosition}:{p.IsMoving}");
        var dice = seats.Select(s => board.DiceOf(s) is { } d ? $"{d.ShownValue}:{d.diceAnim?.ActiveSelf}" : "-");
        var tokens = seats.Select((_, i) => f.Ring(i).TurnObject!.ChildCount);
        return string.Join(" | ", Convert.ToHexString(board.Match.ToSnapshot()), string.Join(",", pawns), string.Join(",", dice),
            string.Join(",", tokens), board.steps, board.CacheData.Count, f.Gui.GetCurrentPlayerIndex());
    });

    /// <summary>
    /// The match is case-sensitive and counts the whole log, so a test that expects a refusal
    /// compares with the count it took beforehand.
    /// </summary>
    private static int Refusals(SessionFixture f) =>
        f.Run(() => f.Host.World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("refused", StringComparison.Ordinal)));

    /// <summary>
    /// Well-formed contents, as the tests below send them, are "face;seat;stamp" for 50,
    /// "pawn;seat;face;stamp" for 51 and "seat;2;stamp" for 53. Against that, the rows drop the
    /// stamp, name seat "x" or seat 2 when there are only 0 and 1, roll a 9, move pawn 4 of pawns 0
    /// to 3, put a sign on the stamp, or send a number or null in place of text.
    /// </summary>
    public static TheoryData<byte, object?> MalformedEvents => new()
    {
        // code, content of an event from the other device (actor 2) of a game of two seats
        { 50, "4;1" },
        { 50, "4;x;638000000000000000" },
        { 50, "4;2;638000000000000000" },
        { 50, "9;1;638000000000000000" },
        { 51, "4;1;6;638000000000000000" },
        { 51, "0;1;6;+638000000000000000" },
        { 51, 51 },
        { 52, "1;4" },
        { 52, "-1;0" },
        { 53, "1;2" },
        { 53, "1;2;1e3" },
        { 53, null },
    };

    [Theory, MemberData(nameof(MalformedEvents))]
    public void A_malformed_event_from_another_device_is_refused_and_leaves_the_board_as_it_was(byte code, object? content)
    {
        var (f, rooms) = OnlineStarted();
        using var _ = f;
        var before = BoardState(f);
        var refusals = Refusals(f);

        f.Run(() => rooms.Deliver(code, content, 2));
        // Ten frames give a wrongly accepted event time to show on the board before the
        // comparison.
        f.Host.Step(10);

        Assert.Equal(before, BoardState(f));
        // Exactly one more warning: the event is neither dropped silently nor reported twice.
        Assert.Equal(refusals + 1, Refusals(f));
    }

    [Fact]
    public void A_lost_token_from_another_device_takes_that_token_once()
    {
        var (f, rooms) = OnlineStarted();
        using var _ = f;
        var other = f.SeatOf("2");

        f.Run(() => rooms.Deliver(53, $"{other};2;638000000000000005", 2));
        // The same content, stamp included, arrives again. Token index 2 is already gone, so
        // Token1 and Token2 must stay, and the repeat is ignored without a refusal.
        f.Run(() => rooms.Deliver(53, $"{other};2;638000000000000005", 2));
        f.Host.Step(2);

        Assert.Equal(["Token1", "Token2"], f.Ring(other).TurnObject!.Children.Select(c => c.Name));
        Assert.Equal(3, f.Ring(f.SeatOf("1")).TurnObject!.ChildCount);
        Assert.Equal(0, Refusals(f));
    }

    [Fact]
    public void The_other_device_s_roll_and_move_are_replayed_once_each()
    {
        var (f, rooms) = OnlineStarted(first: 1);
        using var _ = f;
        var other = f.SeatOf("2");
        Assert.Equal(other, f.Run(() => f.Gui.GetCurrentPlayerIndex()));
        var dice = f.Run(() => f.Board.DiceOf(f.Seat(other))!);
        var pawn = f.Run(() => f.Board.PawnsOf(f.Seat(other)).Single(p => p.index == 1));

        f.Run(() => rooms.Deliver(50, $"6;{other};638000000000000010", 2));
        // Sixty frames let the first roll play out, so the repeat meets a settled board.
        f.Host.Step(60);
        f.Run(() => rooms.Deliver(50, $"6;{other};638000000000000010", 2));
        f.Host.Step(60);

        Assert.Equal(6, dice.ShownValue);
        Assert.Equal(6, f.Board.steps);
        // The pawns belong to the other device, so none is lit up as a choice for the local
        // player.
        Assert.All(f.Run(() => f.Board.PawnsOf(f.Seat(other))), p => Assert.False(p.highlight!.ActiveSelf));

        f.Run(() => rooms.Deliver(51, $"1;{other};6;638000000000000011", 2));
        f.Host.Step(120);
        f.Run(() => rooms.Deliver(51, $"1;{other};6;638000000000000011", 2));
        f.Host.Step(120);

        // A 6 brings pawn 1 to position 0, on the board and in the match alike. Had the repeated
        // move been played too, the pawn would have gone further.
        Assert.Equal(0, pawn.currentPosition);
        Assert.Equal(0, f.Run(() => f.Board.Match.Position(other, 1)));
        // Four deliveries leave two entries, since each repeat carries the stamp of the one before
        // it.
        Assert.Equal(2, f.Board.CacheData.Count);
        Assert.Equal(0, Refusals(f));
    }
}
