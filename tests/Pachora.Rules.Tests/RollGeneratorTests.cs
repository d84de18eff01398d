/*
 * Checks the dice: DrawFor, which bends a seat's rolls by its own pawns' gaps and its run of
 * sixes, and RollSource, the seeded generator underneath. Fixed seeds make each sequence
 * repeatable, so the ranges asserted on counts do not fail by chance from run to run. SetDice puts
 * a seat straight into a state that ordinary draws would rarely reach.
 */
namespace Pachora.Rules.Tests;

public class RollGeneratorTests
{
    /// <summary>
    /// DrawFor advances the source and the seat's dice state but moves no pawn, so the gaps stay
    /// the same through all the draws.
    /// </summary>
    private static List<int> Draw(Match m, int seat, int count) => [.. Enumerable.Range(0, count).Select(_ => m.DrawFor(seat))];

    /// <summary>
    /// Pawns at 22, 24 and 25 stand 2, 1 and 3 apart, so those three values are never drawn.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 33 }, new[] { 3 })]
    [InlineData(new[] { 10, 13 }, new int[0])]
    [InlineData(new[] { 20, 56 }, new int[0])]
    [InlineData(new[] { 20 }, new int[0])]
    [InlineData(new[] { 22, 24, 25 }, new[] { 1, 2, 3 })]
    public void A_roll_never_lands_a_pawn_on_its_own_pawn_on_an_ordinary_square(int[] positions, int[] never)
    {
        // 13 is a start square (safe) and 56 is home: pawns there are never in the way.
        var m = Table.New(seed: 5);
        for (var k = 0; k < positions.Length; k++) m.PlacePawn(0, k, positions[k]);
        var rolls = Draw(m, 0, 600);
        Assert.Equal(Enumerable.Range(1, 6).Except(never), rolls.Distinct().Order());
    }

    [Fact]
    public void With_all_six_gaps_taken_every_roll_is_one_to_five()
    {
        // The gaps are 1 (10 to 11), 2 (14 to 16), 3 (11 to 14), 4 (10 to 14), 5 (11 to 16) and 6
        // (10 to 16).
        var m = Table.New(seed: 7).With(0, 0, 10).With(0, 1, 11).With(0, 2, 14).With(0, 3, 16);
        Assert.Equal([1, 2, 3, 4, 5], Draw(m, 0, 300).Distinct().Order());
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(12345678901UL)]
    public void Sixes_come_by_the_seventh_roll_then_within_nineteen_never_three_in_a_row_and_all_faces_alike(ulong seed)
    {
        var m = Table.New(seed: seed);
        var rolls = Draw(m, 1, 6000);
        // Without any six IndexOf gives -1, which becomes 0 and fails the range too.
        Assert.InRange(rolls.IndexOf(6) + 1, 1, 7);
        int sinceSix = 0, inARow = 0;
        foreach (var v in rolls)
        {
            sinceSix = v == 6 ? 0 : sinceSix + 1;
            inARow = v == 6 ? inARow + 1 : 0;
            // At most 18 other rolls in between puts the next six within 19.
            Assert.InRange(sinceSix, 0, 18);
            Assert.InRange(inARow, 0, 2);
        }
        // Uniform with a little help for the six: each face near a sixth of the rolls.
        foreach (var face in Enumerable.Range(1, 6)) Assert.InRange(rolls.Count(r => r == face), 800, 1250);
    }

    [Fact]
    public void A_forced_six_waits_one_roll_while_six_is_an_own_gap()
    {
        // 22 and 28 are six apart, so a six would land on the seat's own pawn.
        var m = Table.New(seed: 9).With(0, 0, 22).With(0, 1, 28);
        m.SetDice(0, diceIndex: 4, nextSix: 4, sixRun: 0);
        Assert.NotEqual(6, m.DrawFor(0));
        // Both went from 4 to 5, so they are equal again and the six is due at the next draw.
        Assert.Equal((5, 5), (m.Seat(0).NextSix, m.Seat(0).DiceIndex));
    }

    [Fact]
    public void The_third_six_in_a_row_is_replaced_above_the_largest_gap_and_the_run_restarts()
    {
        var m = Table.New(seed: 11).With(0, 0, 30).With(0, 1, 32);
        for (var i = 0; i < 40; i++)
        {
            // The pity rule forces the draw to a six, which would be the third in a row.
            m.SetDice(0, diceIndex: 0, nextSix: 0, sixRun: 2);
            // The pawns' gap is 2, so the replacement comes from 3 to 5.
            Assert.InRange(m.DrawFor(0), 3, 5);
            Assert.Equal(0, m.Seat(0).SixRun);
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_rolls_and_another_seed_others()
    {
        var a = Draw(Table.New(seed: 42), 0, 200);
        Assert.Equal(a, Draw(Table.New(seed: 42), 0, 200));
        Assert.NotEqual(a, Draw(Table.New(seed: 43), 0, 200));
    }

    [Fact]
    public void The_source_is_the_published_mix_of_seed_and_counter_and_unbiased_below_a_bound()
    {
        // SplitMix64 of seed 0 gives these first outputs: anyone can check a room's rolls with a few lines of code.
        var source = new RollSource(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, source.Next());
        Assert.Equal(0x6E789E6AA1B965F4UL, source.Next());
        Assert.Equal(2UL, source.Counter);
        // Seed and counter are the whole state: starting at counter 1 gives the second output.
        var resumed = new RollSource(0, counter: 1);
        Assert.Equal(0x6E789E6AA1B965F4UL, resumed.Next());

        var counts = new int[6];
        var s = new RollSource(99);
        for (var i = 0; i < 60_000; i++) counts[s.Below(6)]++;
        // 60,000 draws over six values average 10,000 each, and 5 percent either way is allowed.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Below(0));
    }
}
