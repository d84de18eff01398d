using BenchmarkDotNet.Attributes;
using Pachora.Engine;
using Pachora.Game.Board;

namespace Pachora.Bench;

/// <summary>
/// The pawns' drawing order as the game asks for it, with 16 pawns spread over the board: at the end of a hop (one
/// pawn one square on) and at a turn change (every seat's dice asks, nothing has moved).
/// </summary>
[MemoryDiagnoser]
public class DrawingOrderBenchmark
{
    // The walker goes round the track and starts again: entries 0 to 50 cross both lists.
    private const int TrackEntries = 51;

    private RulesBoard board = null!;
    private World.Scope scope;
    private LudoPawnController walker = null!;

    [GlobalSetup]
    public void Setup()
    {
        board = new RulesBoard();
        board.Host.Run(() =>
        {
            // Per seat: one pawn in the yard, the others on the track and the home stretch, on both lists.
            int[][] entries = [[-1, 0, 18, 40], [-1, 9, 27, 53], [-1, 4, 33, 47], [-1, 13, 22, 51]];
            for (var s = 0; s < 4; s++)
                for (var p = 0; p < 4; p++)
                    board.Pawn(s, p).AddInstantly(entries[s][p]);
            // Two pawns of other seats on one square, so the tie rule is in play.
            var square = BoardGeometry.Path(0)[18];
            board.Pawn(1, 0).AddInstantly(BoardGeometry.Path(1).ToList().IndexOf(square));
        });
        walker = board.Pawn(0, 1);
        scope = board.Host.World.Enter();
        foreach (var dice in board.Dice) dice.AdjustPriority();
    }

    [Benchmark]
    public void Hop()
    {
        walker.currentPosition = (walker.currentPosition + 1) % TrackEntries;
        board.Dice[0].AdjustPriority();
    }

    [Benchmark]
    public void TurnChange()
    {
        foreach (var dice in board.Dice) dice.AdjustPriority();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        board.Dispose();
    }
}
