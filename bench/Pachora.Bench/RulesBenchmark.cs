using BenchmarkDotNet.Attributes;
using Pachora.Engine;
using Pachora.Game.Board;

namespace Pachora.Bench;

/// <summary>
/// One roll of the generator with the longest own-gap list (four pawns, six gaps) and one move selection over four
/// movable pawns (legality, highlight, bot scores, choice, unhighlight).
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmark
{
    private RulesBoard board = null!;
    private World.Scope scope;
    private GameDiceController dice = null!;
    private LudoGameController controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        board = new RulesBoard();
        board.Host.Run(() =>
        {
            foreach (var (pawn, at) in new[] { (0, 10), (1, 11), (2, 14), (3, 16) }) board.Pawn(0, pawn).AddInstantly(at);
        });
        // The roll is measured on a dice whose seat does not play, so its animation ends in nothing.
        dice = board.Dice[2];
        controller = board.Board.Controller;
        scope = board.Host.World.Enter();
    }

    /// <summary>A roll, then the same turn begins again so that the next roll is the turn's first too.</summary>
    [Benchmark]
    public void Roll()
    {
        dice.RollDice();
        controller.BeginHandTurn();
    }

    [Benchmark]
    public LudoPawnController MoveSelection()
    {
        controller.botPawns.Clear();
        foreach (var node in board.Board.Pawns[0])
        {
            var pawn = node.GetComponent<LudoPawnController>()!;
            if (pawn.CheckIfCanMove(2)) controller.botPawns.Add(pawn);
        }
        var pick = controller.ChooseBotPawn(2);
        controller.Unhighlight();
        return pick;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        board.Dispose();
    }
}
