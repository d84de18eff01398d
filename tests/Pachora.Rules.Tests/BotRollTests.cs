/*
 * Holds PlayBotRoll, which plays a bot's whole roll in one call, to the result of the separate
 * calls. Two matches start from equal state, one driven each way, and after each roll the value,
 * the chosen pawn and the written snapshots must agree. The separate calls keep an order: Roll,
 * then BotChoice and Move only in AwaitMove, then PassTurn only in TurnOver.
 */
namespace Pachora.Rules.Tests;

public class BotRollTests
{
    [Theory]
    [InlineData(MatchMode.Classic, 4, false)]
    [InlineData(MatchMode.Classic, 2, true)]
    [InlineData(MatchMode.Master, 4, false)]
    [InlineData(MatchMode.Master, 3, true)]
    [InlineData(MatchMode.Quick, 4, false)]
    public void A_bot_roll_played_at_once_leaves_the_match_as_roll_bot_choice_move_and_pass_turn_leave_it(MatchMode mode, int seats, bool captureFirst)
    {
        // Both buffers are reused, so only the first n bytes count: what lies beyond may be left
        // from a longer snapshot.
        var snapshot = new byte[Match.MaxSnapshotSize];
        var other = new byte[Match.MaxSnapshotSize];
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var list = Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), s, SeatKind.Bot)).ToArray();
            var setup = new MatchSetup { Mode = mode, Seats = list, Seed = seed, FirstSeat = (int)(seed % (ulong)seats), CaptureToEnterHome = captureFirst };
            var atOnce = new Match(setup);
            var inSteps = new Match(setup);
            // The step limit keeps a match that never ends from hanging the run; the check after
            // the loop then fails.
            for (var step = 0; step < 100_000 && !atOnce.IsOver; step++)
            {
                var pawn = atOnce.PlayBotRoll(out var value, out var passed);
                var roll = inSteps.Roll();
                // -1 stands for a roll without a move, as PlayBotRoll returns it.
                var expected = roll.Phase == MatchPhase.AwaitMove ? inSteps.BotChoice(roll) : -1;
                if (expected >= 0) inSteps.Move(expected);
                // Read before PassTurn, which moves the match out of this phase.
                var over = inSteps.Phase == MatchPhase.TurnOver;
                if (over) inSteps.PassTurn();
                Assert.Equal((roll.Value, expected, over), (value, pawn, passed));
                var n = atOnce.WriteTo(snapshot);
                Assert.Equal(n, inSteps.WriteTo(other));
                Assert.True(snapshot.AsSpan(0, n).SequenceEqual(other.AsSpan(0, n)), $"seed {seed}, step {step}");
                Assert.Equal(inSteps.MovableMask(inSteps.Current, 6), atOnce.MovableMask(atOnce.Current, 6));
            }
            Assert.True(atOnce.IsOver && inSteps.IsOver);
        }
    }

    [Fact]
    public void A_bot_roll_played_at_once_moves_a_lone_joint_through_its_pawn_that_is_not_main()
    {
        var snapshot = new byte[Match.MaxSnapshotSize];
        var other = new byte[Match.MaxSnapshotSize];
        var jointMoves = 0;
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // The joint of pawns 0 (main) and 1 is all seat 0 has on the board: with a 2 or a 4 it moves by itself.
            var atOnce = Table.New(MatchMode.Master, seed: seed).With(0, 0, 10).With(0, 1, 10).With(1, 0, 30);
            atOnce.JoinPawns(0, main: 0, other: 1);
            // Cloned after the joint is made, so both matches hold it and draw from the same
            // source.
            var inSteps = atOnce.Clone();
            var pawn = atOnce.PlayBotRoll(out var value, out _);
            var roll = inSteps.Roll();
            var expected = roll.Phase == MatchPhase.AwaitMove ? inSteps.BotChoice(roll) : -1;
            if (expected >= 0) inSteps.Move(expected);
            if (inSteps.Phase == MatchPhase.TurnOver) inSteps.PassTurn();
            // A 2 takes the joint to 11 and a 4 to 12. A 6 is left out because it also lets the
            // yard pawns move.
            if (value is 2 or 4) jointMoves++;
            Assert.Equal((roll.Value, expected), (value, pawn));
            var n = atOnce.WriteTo(snapshot);
            Assert.True(snapshot.AsSpan(0, n).SequenceEqual(other.AsSpan(0, inSteps.WriteTo(other))), $"seed {seed}");
        }
        // At least one seed must roll a 2 or a 4, or the joint's own move was never tried.
        Assert.InRange(jointMoves, 1, 40);
    }
}
