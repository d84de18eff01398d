/*
 * Checks which values the dice can give by rolling many times with fixed seeds. Gaps between seat
 * 0's pawns can rule a value out, and sixes follow their own limits on waiting and repeating. Roll
 * gathers the values from the controller's Rolled event, and each test then looks at the set or
 * the sequence.
 */
using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class DiceRollTests
{
    /// <summary>Rolls seat 2's dice (not a person's, not the current seat's) so nothing moves; gaps come from seat 0.</summary>
    private static List<int> Roll(BoardFixture f, int count)
    {
        var values = new List<int>();
        var dice = f.Dice[2];
        f.Host.Run(() => f.Controller.Rolled += (_, v) => values.Add(v));
        for (var i = 0; i < count; i++)
        {
            f.Host.Run(dice.RollDice);
            f.Host.Step();
        }
        return values;
    }

    [Fact]
    public void A_roll_never_lands_a_pawn_on_its_own_pawn_standing_on_an_ordinary_square()
    {
        using var f = new BoardFixture(seed: 5);
        f.Place(0, 0, 30);
        f.Place(0, 1, 33);
        var rolls = Roll(f, 400);
        // The gap is 33 - 30 = 3, so 3 must be missing while the other five values still turn up.
        Assert.DoesNotContain(3, rolls);
        Assert.Equal([1, 2, 4, 5, 6], rolls.Distinct().Order());
    }

    [Fact]
    public void A_gap_to_a_pawn_on_a_safe_square_does_not_count()
    {
        using var f = new BoardFixture(seed: 6);
        f.Place(0, 0, 10);
        // The same gap of 3 as above, but entry 13 is protected, so 3 stays possible.
        f.Place(0, 1, 13);
        Assert.True(f.Pawn(0, 1).isProtectedArea());
        Assert.Contains(3, Roll(f, 300));
    }

    [Fact]
    public void With_all_six_gaps_taken_every_roll_is_one_to_five()
    {
        using var f = new BoardFixture(seed: 7);
        // The gaps are 11-10=1, 16-14=2, 14-11=3, 14-10=4, 16-11=5 and 16-10=6. Ruling out all six
        // would leave nothing to roll, so 1 to 5 remain.
        foreach (var (pawn, at) in new[] { (0, 10), (1, 11), (2, 14), (3, 16) }) f.Place(0, pawn, at);
        var rolls = Roll(f, 300);
        Assert.Equal([1, 2, 3, 4, 5], rolls.Distinct().Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Sixes_come_by_the_seventh_roll_then_within_nineteen_and_never_three_in_a_row(int seed)
    {
        using var f = new BoardFixture(seed: seed);
        var rolls = Roll(f, 2000);
        // IndexOf gives -1 when no six came, which becomes 0 and fails the range.
        Assert.InRange(rolls.IndexOf(6) + 1, 1, 7);
        var sinceSix = 0;
        var inARow = 0;
        foreach (var v in rolls)
        {
            sinceSix = v == 6 ? 0 : sinceSix + 1;
            inARow = v == 6 ? inARow + 1 : 0;
            // At most 18 other values in a row means that the 19th roll at the latest is a six.
            Assert.InRange(sinceSix, 0, 18);
            Assert.InRange(inARow, 0, 2);
        }
        var counts = Enumerable.Range(1, 6).Select(v => rolls.Count(r => r == v)).ToArray();
        // An even spread would be about 333 of each in 2000 rolls; the wide range leaves room for
        // the rules on sixes.
        Assert.All(counts, c => Assert.InRange(c, 200, 500));
    }
}
