namespace Pachora.Rules.Tests;

public class BotRollTests
{
    [Theory]
    [InlineData(MatchMode.Classic, 4, false)]
    [InlineData(MatchMode.Classic, 2, true)]
    [InlineData(MatchMode.Master, 4, false)]
    [InlineData(MatchMode.Master, 3, true)]
    [InlineData(MatchMode.Quick, 4, false)]
    public void A_bot_roll_made_at_once_leaves_the_match_as_roll_bot_choice_and_move_leave_it(MatchMode mode, int seats, bool captureFirst)
    {
        var snapshot = new byte[Match.MaxSnapshotSize];
        var other = new byte[Match.MaxSnapshotSize];
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var list = Enumerable.Range(0, seats).Select(s => new SeatSetup(MatchSetup.CornerOf(s, seats), s, SeatKind.Bot)).ToArray();
            var setup = new MatchSetup { Mode = mode, Seats = list, Seed = seed, FirstSeat = (int)(seed % (ulong)seats), CaptureToEnterHome = captureFirst };
            var atOnce = new Match(setup);
            var inSteps = new Match(setup);
            for (var step = 0; step < 100_000 && !atOnce.IsOver; step++)
            {
                if (atOnce.Phase == MatchPhase.TurnOver)
                {
                    atOnce.PassTurn();
                    inSteps.PassTurn();
                    continue;
                }
                var pawn = atOnce.RollAsBot(out var value);
                var roll = inSteps.Roll();
                var expected = roll.Phase == MatchPhase.AwaitMove ? inSteps.BotChoice(roll) : -1;
                if (expected >= 0) inSteps.Move(expected);
                Assert.Equal((roll.Value, expected), (value, pawn));
                var n = atOnce.WriteTo(snapshot);
                Assert.Equal(n, inSteps.WriteTo(other));
                Assert.True(snapshot.AsSpan(0, n).SequenceEqual(other.AsSpan(0, n)), $"seed {seed}, step {step}");
                Assert.Equal(inSteps.MovableMask(inSteps.Current, 6), atOnce.MovableMask(atOnce.Current, 6));
            }
            Assert.True(atOnce.IsOver && inSteps.IsOver);
        }
    }
}
