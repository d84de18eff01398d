using static Pachora.Rules.BoardTopology;

namespace Pachora.Rules.Tests;

/// <summary>
/// What the match keeps in quick forms (own gaps as bits, the safe entries, the movable pawns without joints, each
/// square's order of arrival) against the board read plainly, on many boards.
/// </summary>
public class BoardKeepingTests
{
    [Fact]
    public void The_safe_entries_are_the_same_on_every_corners_path()
    {
        for (var c = 0; c < Corners; c++)
            for (var e = 0; e < PathLength; e++)
                Assert.Equal(IsSafe(c, e), IsSafeEntry(e));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void The_generator_draws_what_a_plain_reading_of_its_rules_draws(ulong seed)
    {
        // The boards come from a source of the test's own.
        var board = new RollSource(seed);
        for (var round = 0; round < 3000; round++)
        {
            var m = Table.New(seed: seed * 10_000 + (ulong)round);
            var seat = board.Below(4);
            // Pawns crowd a few stretches, so that gaps, shared entries, safe squares and home all come up.
            for (var k = 0; k < Match.PawnsPerSeat; k++)
            {
                var kind = board.Below(10);
                var position = kind < 2 ? Yard : kind == 2 ? board.Below(PathLength) : kind == 3 ? 49 + board.Below(8) : 20 + board.Below(12);
                m.PlacePawn(seat, k, position);
            }
            m.SetDice(seat, diceIndex: board.Below(20), nextSix: board.Below(20), sixRun: board.Below(3));
            var source = m.RollSource;
            var dice = (m.Seat(seat).DiceIndex, m.Seat(seat).NextSix, m.Seat(seat).SixRun);
            var expected = PlainDraw(m, seat, ref source, ref dice);
            Assert.Equal(expected, m.DrawFor(seat));
            Assert.Equal(source.Counter, m.RollSource.Counter);
            Assert.Equal(dice, (m.Seat(seat).DiceIndex, m.Seat(seat).NextSix, m.Seat(seat).SixRun));
        }
    }

    [Theory]
    [InlineData(MatchMode.Classic, 4, false)]
    [InlineData(MatchMode.Classic, 4, true)]
    [InlineData(MatchMode.Master, 4, false)]
    [InlineData(MatchMode.Master, 2, true)]
    [InlineData(MatchMode.Quick, 3, false)]
    public void Every_roll_and_move_of_bot_matches_keeps_the_movable_pawns_and_the_orders_of_arrival_as_the_board_reads(MatchMode mode, int seats, bool captureFirst)
    {
        Span<int> on = stackalloc int[Match.MaxPawns];
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var list = Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), s, SeatKind.Bot)).ToArray();
            var m = new Match(new MatchSetup { Mode = mode, Seats = list, Seed = seed, CaptureToEnterHome = captureFirst });
            for (var step = 0; step < 100_000 && !m.IsOver; step++)
            {
                if (m.Phase == MatchPhase.TurnOver)
                {
                    m.PassTurn();
                    continue;
                }
                var roll = m.Roll();
                var plain = 0;
                for (var k = 0; k < Match.PawnsPerSeat; k++)
                    if (m.CanMove(roll.Seat, k, roll.Value)) plain |= 1 << k;
                Assert.Equal(roll.ThirdSix ? 0 : plain, roll.MovableMask);
                if (roll.Phase != MatchPhase.AwaitMove) continue;
                m.Move(m.BotChoice(roll));
                AssertOrders(m, on);
            }
            Assert.True(m.IsOver);
            AssertOrders(Match.FromSnapshot(m.ToSnapshot()), on);
        }
    }

    [Fact]
    public void Pawns_placed_and_taken_away_at_random_keep_each_squares_order_of_arrival_also_through_a_snapshot()
    {
        Span<int> on = stackalloc int[Match.MaxPawns];
        var random = new RollSource(77);
        var m = Table.New();
        for (var i = 0; i < 5000; i++)
        {
            // A few entries only, so squares fill with many pawns of every seat.
            var position = random.Below(4) == 0 ? Yard : 10 + random.Below(4);
            m.PlacePawn(random.Below(4), random.Below(Match.PawnsPerSeat), position);
            AssertOrders(m, on);
            if (i % 100 == 0) AssertOrders(Match.FromSnapshot(m.ToSnapshot()), on);
        }
    }

    /// <summary>Each square lists the pawns standing on it by arrival, and pawns that arrived alike by pawn number.</summary>
    private static void AssertOrders(Match m, Span<int> on)
    {
        for (var square = 0; square < SquareCount; square++)
        {
            var expected = Enumerable.Range(0, m.SeatCount * Match.PawnsPerSeat)
                .Where(p => m.Position(p / 4, p % 4) >= 0 && m.SquareOfEntry(p / 4, m.Position(p / 4, p % 4)) == square)
                .OrderBy(p => m.Pawn(p / 4, p % 4).Arrival)
                .ToArray();
            var n = m.PawnsOn(square, on);
            Assert.Equal(expected, on[..n].ToArray());
        }
    }

    /// <summary>
    /// The roll generator as its rules read: the values that would land a pawn of the seat on another of its own on an
    /// ordinary square, from every pair of its pawns, then the draws in the order the rules make them.
    /// </summary>
    private static int PlainDraw(Match m, int seat, ref RollSource r, ref (int Index, int NextSix, int SixRun) dice)
    {
        var corner = m.Seat(seat).Corner;
        var gaps = new HashSet<int>();
        for (var a = 0; a < Match.PawnsPerSeat; a++)
            for (var b = 0; b < Match.PawnsPerSeat; b++)
            {
                int pa = m.Position(seat, a), pb = m.Position(seat, b);
                if (a == b || pa < 0 || pb <= pa || pb - pa > 6) continue;
                if (pb == HomeEntry || IsSafe(corner, pb)) continue;
                gaps.Add(pb - pa);
            }
        var count = gaps.Count;
        var v = r.Range(1, 7);
        if (count == 6) v = r.Range(1, 6);
        else
            while (gaps.Contains(v)) v = r.Range(1, 7);
        if (v == 6)
        {
            dice.NextSix = r.Range(15, 20);
            dice.Index = 0;
        }
        else if (dice.Index == dice.NextSix)
        {
            if (gaps.Contains(6))
            {
                dice.NextSix++;
            }
            else
            {
                v = 6;
                dice.NextSix = r.Range(15, 20);
                dice.Index = 0;
            }
        }
        if (v == 6 && ++dice.SixRun >= 3)
        {
            var largest = count > 0 ? gaps.Max() : -1;
            v = count > 0 && largest <= 4 ? r.Range(largest + 1, 6) : r.Range(1, 6);
            dice.SixRun = 0;
        }
        else if (v != 6)
        {
            dice.SixRun = 0;
        }
        dice.Index++;
        return v;
    }
}
