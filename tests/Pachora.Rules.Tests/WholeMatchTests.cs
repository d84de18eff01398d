/*
 * Plays 40 seeded bot matches for each listed mode and seat count, then compares the final places,
 * the finished-pawn counts and the pawns counted per square with the pawns' own positions.
 */
namespace Pachora.Rules.Tests;

public class WholeMatchTests
{
    [Theory]
    [InlineData(MatchMode.Classic, 4)]
    [InlineData(MatchMode.Classic, 2)]
    [InlineData(MatchMode.Quick, 4)]
    [InlineData(MatchMode.Quick, 2)]
    [InlineData(MatchMode.Master, 4)]
    [InlineData(MatchMode.Master, 2)]
    public void Bot_matches_end_with_every_seat_placed_and_the_board_consistent(MatchMode mode, int seats)
    {
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // The first seat changes with the seed: with four seats, seed 5 starts at seat 1.
            var m = Table.New(mode, seats, seed: seed, first: (int)(seed % (ulong)seats));
            m.PlayOut();
            Assert.True(m.IsOver, $"seed {seed} did not end");
            Assert.Equal(seats, m.Places.Length);
            Assert.Equal(seats, m.Places.ToArray().Distinct().Count());
            var winner = m.Places[0];
            Assert.Equal(Match.PawnsToWin(mode), m.Seat(winner).FinishedPawns);
            for (var s = 0; s < seats; s++)
            {
                var onHome = Enumerable.Range(0, 4).Count(k => m.Position(s, k) == BoardTopology.HomeEntry);
                Assert.Equal(onHome, m.Seat(s).FinishedPawns);
            }
            var total = 0;
            for (var square = 0; square < BoardTopology.SquareCount; square++) total += m.PawnsOn(square);
            // Index p runs over the pawns of all seats, so 6 is pawn 2 of seat 1. A count by
            // square that drifted from the positions during play would show up here.
            Assert.Equal(Enumerable.Range(0, seats * 4).Count(p => m.Position(p / 4, p % 4) >= 0), total);
        }
    }
}
