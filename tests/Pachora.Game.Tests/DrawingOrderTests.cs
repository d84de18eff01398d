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
                // stacked onto another's square, or a pawn moved in the layer by something else.
                var kind = random.Next(10);
                var count = kind == 0 ? random.Next(2, 5) : 1;
                for (var k = 0; k < count; k++)
                {
                    var pawn = pawns[random.Next(pawns.Length)];
                    // A shuffle of the layer comes with a pawn that really moves: the order is only recomputed then.
                    while (kind == 3 && pawn.IsHome) pawn = pawns[random.Next(pawns.Length)];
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
}
