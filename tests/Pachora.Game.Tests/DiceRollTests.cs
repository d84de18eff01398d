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
        Assert.DoesNotContain(3, rolls);
        Assert.Equal([1, 2, 4, 5, 6], rolls.Distinct().Order());
    }

    [Fact]
    public void A_gap_to_a_pawn_on_a_safe_square_does_not_count()
    {
        using var f = new BoardFixture(seed: 6);
        f.Place(0, 0, 10);
        f.Place(0, 1, 13);
        Assert.True(f.Pawn(0, 1).isProtectedArea());
        Assert.Contains(3, Roll(f, 300));
    }

    [Fact]
    public void With_all_six_gaps_taken_every_roll_is_one_to_five()
    {
        using var f = new BoardFixture(seed: 7);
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
        Assert.InRange(rolls.IndexOf(6) + 1, 1, 7);
        var sinceSix = 0;
        var inARow = 0;
        foreach (var v in rolls)
        {
            sinceSix = v == 6 ? 0 : sinceSix + 1;
            inARow = v == 6 ? inARow + 1 : 0;
            Assert.InRange(sinceSix, 0, 18);
            Assert.InRange(inARow, 0, 2);
        }
        var counts = Enumerable.Range(1, 6).Select(v => rolls.Count(r => r == v)).ToArray();
        Assert.All(counts, c => Assert.InRange(c, 200, 500));
    }

    [Fact]
    public void A_forced_six_waits_one_roll_while_six_is_an_own_gap()
    {
        using var f = new BoardFixture(seed: 9);
        f.Place(0, 0, 22);
        f.Place(0, 1, 28);
        var dice = f.Dice[2];
        f.Host.Run(() =>
        {
            dice.diceIndex = 4;
            dice.nextSixAppearnce = 4;
        });
        var rolls = Roll(f, 1);
        Assert.NotEqual(6, rolls[0]);
        Assert.Equal(5, dice.nextSixAppearnce);
        Assert.Equal(5, dice.diceIndex);
    }

    [Fact]
    public void The_third_six_in_a_row_is_replaced_above_the_largest_gap_and_the_count_restarts()
    {
        using var f = new BoardFixture(seed: 11);
        f.Place(0, 0, 30);
        f.Place(0, 1, 32);
        var dice = f.Dice[2];
        for (var i = 0; i < 40; i++)
        {
            f.Host.Run(() =>
            {
                dice.aa = 2;
                // Force the draw to a six through the pity rule.
                dice.diceIndex = 0;
                dice.nextSixAppearnce = 0;
            });
            var v = Roll(f, 1)[0];
            Assert.InRange(v, 3, 5);
            Assert.Equal(0, dice.aa);
        }
    }
}
