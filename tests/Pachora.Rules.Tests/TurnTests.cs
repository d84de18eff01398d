/*
 * Checks how a turn runs: rolling, moving, passing, timing out, leaving and the turn clock.
 * Table.New lays out a match and With places pawns, then ApplyRoll feeds a chosen die so that a
 * case needs no luck. Phase is the state the calls share: a roll leads to AwaitMove or TurnOver,
 * and PassTurn leads from TurnOver to the next seat's AwaitRoll. Position -1 is a pawn off the
 * board and 56 is home.
 */
namespace Pachora.Rules.Tests;

public class TurnTests
{
    [Fact]
    public void With_no_movable_pawn_the_turn_is_over_and_passes_to_the_next_seat_that_still_plays()
    {
        var m = Table.New(seats: 4, first: 3);
        var roll = m.ApplyRoll(5);
        Assert.Equal((0, MatchPhase.TurnOver), (roll.MovableMask, roll.Phase));
        // Seat 0 would follow seat 3, but a finished seat is skipped, so the turn goes to seat 1.
        m.Finish(0);
        Assert.Equal(1, m.PassTurn());
        Assert.Equal(MatchPhase.AwaitRoll, m.Phase);
    }

    [Fact]
    public void A_six_with_nothing_to_move_gives_no_extra_roll()
    {
        // Pawn 0 would need 54 + 6 = 60, past the home entry 56, and the other three are home
        // already.
        var m = Table.New().With(0, 0, 54).With(0, 1, 56).With(0, 2, 56).With(0, 3, 56);
        var roll = m.ApplyRoll(6);
        Assert.Equal((0, MatchPhase.TurnOver), (roll.MovableMask, roll.Phase));
        Assert.False(m.ExtraRoll);
    }

    [Fact]
    public void A_third_six_in_a_turn_forfeits_it_and_a_new_turn_counts_again()
    {
        var m = Table.New().With(0, 0, 10);
        m.ApplyRoll(6);
        m.Move(0);
        m.ApplyRoll(6);
        m.Move(0);
        var third = m.ApplyRoll(6);
        Assert.True(third.ThirdSix);
        Assert.Equal(MatchPhase.TurnOver, m.Phase);
        // Two sixes were moved, 10 + 6 + 6 = 22; the third moves nothing.
        Assert.Equal(22, m.Position(0, 0));
        m.PassTurn();
        Assert.Equal(0, m.SixesInTurn);
    }

    [Fact]
    public void A_move_without_another_roll_ends_the_turn_and_the_turn_number_counts_turns()
    {
        var m = Table.New(seats: 2).With(0, 0, 10);
        var turn = m.TurnNumber;
        m.ApplyRoll(4);
        var move = m.Move(0);
        // The move reports the turn it was made in; the number goes up only with PassTurn.
        Assert.Equal(turn, move.Turn);
        Assert.False(move.ExtraRoll);
        Assert.Equal(MatchPhase.TurnOver, m.Phase);
        Assert.Equal(1, m.PassTurn());
        Assert.Equal(turn + 1, m.TurnNumber);
    }

    [Theory]
    [InlineData(MatchKind.Online)]
    [InlineData(MatchKind.PassAndPlay)]
    public void Each_time_out_costs_a_token_the_second_warns_and_the_third_puts_the_seat_out(MatchKind kind)
    {
        var m = Table.New(seats: 3, kind: kind, first: 1).With(1, 0, 10);
        var first = m.TimeOut();
        Assert.Equal((true, 2, false, false), (first.TokenTaken, first.TokensLeft, first.LastChance, first.SeatOut));
        Assert.Equal(MatchPhase.TurnOver, m.Phase);
        // BeginTurn gives the turn straight back to seat 1, so its time-outs add up without play
        // by the others.
        m.BeginTurn(1);
        var second = m.TimeOut();
        Assert.Equal((1, true, false), (second.TokensLeft, second.LastChance, second.SeatOut));
        m.BeginTurn(1);
        var third = m.TimeOut();
        // Two of the three seats still play, so the match goes on although seat 1 is out.
        Assert.Equal((0, true, false), (third.TokensLeft, third.SeatOut, third.GameOver));
        Assert.True(m.Seat(1).Left);
        Assert.Equal(-1, m.Position(1, 0));
        Assert.Equal(2, m.PassTurn());
    }

    [Fact]
    public void Tokens_restored_from_a_saved_game_count_on_and_a_bad_count_is_refused()
    {
        var m = Table.New(seats: 2, kind: MatchKind.PassAndPlay);
        m.SetTokens(0, 1);
        Assert.Equal(1, m.Seat(0).Tokens);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTokens(0, 256));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTokens(0, -1));
        Assert.Equal(1, m.Seat(0).Tokens);
        var r = m.TimeOut();
        // The restored single token is the last one, and with two seats the loss of one ends the
        // match.
        Assert.Equal((0, true, true), (r.TokensLeft, r.SeatOut, r.GameOver));
    }

    [Fact]
    public void Against_the_computer_a_time_out_only_passes_the_turn()
    {
        var m = Table.New(kind: MatchKind.Computer);
        var r = m.TimeOut();
        Assert.Equal((false, 3, false), (r.TokenTaken, r.TokensLeft, r.SeatOut));
        Assert.Equal(MatchPhase.TurnOver, m.Phase);
    }

    [Fact]
    public void When_one_seat_is_left_it_takes_the_last_place_and_the_match_is_over()
    {
        // One pawn brought home, 55 + 1 = 56, is enough to finish a seat in Quick mode.
        var m = Table.New(MatchMode.Quick, seats: 4, first: 2).With(2, 0, 55);
        m.ApplyRoll(1);
        var win = m.Move(0);
        Assert.Equal((true, 1, false), (win.SeatFinished, win.Place, win.GameOver));
        m.PassTurn();
        // SeatLeft returns whether the match is now over: seats 1 and 3 still play after the first
        // departure, only seat 3 after the second.
        Assert.False(m.SeatLeft(0));
        Assert.True(m.SeatLeft(1));
        Assert.True(m.IsOver);
        Assert.Equal([2, 3], m.Places.ToArray().Select(s => (int)s));
        // Seats that left get no place, so their Place stays 0.
        Assert.Equal((1, 2, 0), (m.Seat(2).Place, m.Seat(3).Place, m.Seat(0).Place));
        Assert.Throws<MatchRuleException>(() => m.PassTurn());
        Assert.Throws<MatchRuleException>(() => m.Roll());
    }

    [Fact]
    public void A_departure_sends_the_seats_pawns_home_and_a_finished_seat_cannot_leave()
    {
        var m = Table.New(MatchMode.Master, seats: 4).With(1, 0, 20).With(1, 1, 20);
        m.JoinPawns(1, 0, 1);
        Assert.False(m.SeatLeft(1));
        Assert.Equal((-1, -1, false), (m.Position(1, 0), m.Position(1, 1), m.Pawn(1, 0).InJoint));
        Assert.Equal(0, m.PawnsOn(m.SquareOfEntry(1, 20)));
        m.Finish(2);
        // Seat 2 has its place already, so this call changes neither Left nor Place.
        m.SeatLeft(2);
        Assert.False(m.Seat(2).Left);
        Assert.Equal(1, m.Seat(2).Place);
    }

    [Fact]
    public void The_turn_clock_runs_stops_and_runs_on_from_where_it_stood()
    {
        var m = Table.New();
        var t = TimeSpan.FromSeconds(100);
        m.RestartClock(t);
        Assert.Equal(t + TimeSpan.FromSeconds(20), m.Deadline);
        m.PauseClock(t + TimeSpan.FromSeconds(5));
        Assert.False(m.IsOverdue(t + TimeSpan.FromSeconds(60)));
        Assert.Equal(TimeSpan.FromSeconds(15), m.ClockRemaining(t + TimeSpan.FromSeconds(60)));
        // The pause at 5 seconds kept 15 of the 20; resumed at 60, the clock runs out at 75, and
        // that very moment counts as overdue.
        m.ResumeClock(t + TimeSpan.FromSeconds(60));
        Assert.False(m.IsOverdue(t + TimeSpan.FromSeconds(74.9)));
        Assert.True(m.IsOverdue(t + TimeSpan.FromSeconds(75)));
        m.RestartClock(t + TimeSpan.FromSeconds(80));
        Assert.Equal(TimeSpan.FromSeconds(20), m.ClockRemaining(t + TimeSpan.FromSeconds(80)));
        // Each turn begins with a whole turn's time, standing until the seat is shown its turn.
        m.PassTurn();
        Assert.False(m.ClockRunning);
        Assert.Equal(TimeSpan.FromSeconds(20), m.ClockRemaining(t + TimeSpan.FromSeconds(500)));
    }

    /// <summary>
    /// Columns are seat count, first seat and a flag that puts seat 1 on corner 0 beside seat 0.
    /// The last row is a valid setup, the counterpart of the refused ones: 1 is the highest first
    /// seat of two.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(2, 4, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(2, 1, 0)]
    public void A_setup_that_is_no_table_is_refused(int seats, int firstSeat, int sameCorner)
    {
        var list = Enumerable.Range(0, seats).Select(s => new SeatSetup(s == 1 && sameCorner > 0 ? 0 : s % 4, s % 4, SeatKind.Bot)).ToArray();
        var setup = new MatchSetup { Seats = list, FirstSeat = firstSeat };
        if (seats == 2 && firstSeat == 1 && sameCorner == 0)
        {
            Assert.Equal(1, new Match(setup).Current);
            return;
        }
        Assert.Throws<ArgumentException>(() => new Match(setup));
    }
}
