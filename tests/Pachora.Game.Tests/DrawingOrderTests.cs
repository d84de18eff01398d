using Pachora.Engine;
using Pachora.Game.Board;
using Xunit;

namespace Pachora.Game.Tests;

public sealed class DrawingOrderTests
{
    // The order as the rule states it, step by step from the order before: every pawn on an up-list square moved to
    // the end, square by square in list order, then every pawn on a down-list square moved to the front.
    private static List<Node> Literal(IReadOnlyList<Node> before, GameDiceController dice, LudoPawnController[] pawns)
    {
        var order = before.ToList();
        foreach (var square in dice.UpPriority)
            foreach (var pawn in pawns.Where(p => p.SiblingIndex == square))
            {
                order.Remove(pawn.Node);
                order.Add(pawn.Node);
            }
        foreach (var square in dice.DownPriority)
            foreach (var pawn in pawns.Where(p => p.SiblingIndex == square))
            {
                order.Remove(pawn.Node);
                order.Insert(0, pawn.Node);
            }
        return order;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_call_gives_the_order_of_the_step_by_step_rule_whatever_moved_since(int seed)
    {
        using var f = new BoardFixture(seed: seed);
        var random = new Random(seed);
        var pawns = Enumerable.Range(0, 4).SelectMany(s => Enumerable.Range(0, 4).Select(p => f.Pawn(s, p))).ToArray();
        var layer = pawns[0].Node.Parent!;
        for (var round = 0; round < 300; round++)
        {
            f.Host.Run(() =>
            {
                // Mostly one pawn a hop forward, as in play; sometimes several at once, a pawn sent home, a pawn
                // stacked onto another's square, or a child moved in the layer by something else.
                var kind = random.Next(10);
                var count = kind == 0 ? random.Next(2, 5) : 1;
                for (var k = 0; k < count; k++)
                {
                    var pawn = pawns[random.Next(pawns.Length)];
                    var other = pawns[random.Next(pawns.Length)];
                    var shared = other.currentPosition >= 0
                        ? BoardGeometry.Path(pawn.playerIndex).ToList().IndexOf(BoardGeometry.Path(other.playerIndex)[other.currentPosition])
                        : -1;
                    pawn.currentPosition = kind switch
                    {
                        1 => -1,
                        2 when shared >= 0 => shared,
                        _ => Math.Min(pawn.currentPosition + 1, pawn.path.Length - 1),
                    };
                }
                if (kind == 3) layer.GetChild(random.Next(layer.ChildCount)).SetSiblingIndex(random.Next(layer.ChildCount));
            });
            var before = layer.Children.ToList();
            var dice = f.Dice[random.Next(f.Dice.Length)];
            f.Host.Run(dice.AdjustPriority);
            Assert.Equal(Literal(before, dice, pawns).Select(n => n.Name), layer.Children.Select(n => n.Name));
        }
    }

    // Pawns as "seat pawn@square"; squares 10 and 21 are on the up-list, 40 and 51 on the down-list, all four on every
    // seat's path; -1 is the yard.
    // The second board is set after the first one's order is applied, so ties cannot follow the layer's order by luck.
    [Theory]
    [InlineData("", "00@21 10@21 21@21 02@51 12@51 30@40 31@10",
        "Pawn12 Pawn02 Pawn30 Pawn01 Pawn03 Pawn11 Pawn13 Pawn20 Pawn22 Pawn23 Pawn32 Pawn33 Pawn31 Pawn00 Pawn10 Pawn21")]
    [InlineData("00@10", "00@21 33@21",
        "Pawn01 Pawn02 Pawn03 Pawn10 Pawn11 Pawn12 Pawn13 Pawn20 Pawn21 Pawn22 Pawn23 Pawn30 Pawn31 Pawn32 Pawn00 Pawn33")]
    [InlineData("00@10", "00@51 33@51",
        "Pawn33 Pawn00 Pawn01 Pawn02 Pawn03 Pawn10 Pawn11 Pawn12 Pawn13 Pawn20 Pawn21 Pawn22 Pawn23 Pawn30 Pawn31 Pawn32")]
    [InlineData("01@10 02@40", "01@-1 02@-1",
        "Pawn02 Pawn00 Pawn03 Pawn10 Pawn11 Pawn12 Pawn13 Pawn20 Pawn21 Pawn22 Pawn23 Pawn30 Pawn31 Pawn32 Pawn33 Pawn01")]
    [InlineData("20@51 21@40 22@10", "",
        "Pawn20 Pawn21 Pawn00 Pawn01 Pawn02 Pawn03 Pawn10 Pawn11 Pawn12 Pawn13 Pawn23 Pawn30 Pawn31 Pawn32 Pawn33 Pawn22")]
    public void Ties_on_a_square_keep_seat_and_pawn_order_and_yard_pawns_keep_their_place(string first, string second, string expected)
    {
        using var f = new BoardFixture();
        var layer = f.Pawn(0, 0).Node.Parent!;
        foreach (var board in new[] { first, second })
        {
            f.Host.Run(() =>
            {
                foreach (var placement in board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var pawn = f.Pawn(placement[0] - '0', placement[1] - '0');
                    var square = int.Parse(placement[3..], System.Globalization.CultureInfo.InvariantCulture);
                    var entry = square < 0 ? -1 : BoardGeometry.Path(pawn.playerIndex).ToList().IndexOf(square);
                    Assert.True(square < 0 || entry >= 0, $"Square {square} is not on the path of {pawn.Node.Name}.");
                    pawn.currentPosition = entry;
                }
            });
            f.Host.Run(f.Dice[0].AdjustPriority);
        }
        Assert.Equal(expected, string.Join(' ', layer.Children.Select(n => n.Name)));
    }
}
