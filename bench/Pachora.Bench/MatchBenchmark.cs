using BenchmarkDotNet.Attributes;
using Pachora.Rules;

namespace Pachora.Bench;

/// <summary>
/// The rules model alone: one roll (the generator with the longest own-gap list and the movable pawns it allows),
/// one move (a capture, from a copy of the same board each time), and a whole four-seat Classic game of bots, by the
/// public roll, choice and move and by the bot rolls the simulator plays.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmark
{
    private readonly SeatSetup[] seats = [.. Enumerable.Range(0, 4).Select(s => new SeatSetup(s, s, SeatKind.Bot))];
    private Match rolling = null!;
    private Match board = null!;
    private Match moving = null!;
    private ulong seed;

    [GlobalSetup]
    public void Setup()
    {
        rolling = New(1, first: 0);
        // Four pawns at 10, 11, 14 and 16: all six gaps, so every roll is drawn from 1 to 5.
        foreach (var (pawn, at) in new[] { (0, 10), (1, 11), (2, 14), (3, 16) }) rolling.PlacePawn(0, pawn, at);

        // Seat 0's pawn 0 lands on seat 1's lone pawn with a 3 and captures it.
        board = New(2, first: 0);
        board.PlacePawn(0, 0, 20);
        board.PlacePawn(0, 1, 30);
        board.PlacePawn(1, 0, 10);
        board.ApplyRoll(3);
        moving = board.Clone();
    }

    [Benchmark]
    public int Roll()
    {
        var roll = rolling.Roll();
        rolling.BeginTurn(0);
        return roll.Value;
    }

    [Benchmark]
    public void CopyBoard() => moving.CopyFrom(board);

    [Benchmark]
    public int CopyBoardAndMove()
    {
        moving.CopyFrom(board);
        return moving.Move(0).CapturedMask;
    }

    [Benchmark]
    public int FourSeatClassicGame()
    {
        var match = New(++seed, first: (int)(seed % 4));
        while (true)
        {
            switch (match.Phase)
            {
                case MatchPhase.AwaitRoll:
                    var roll = match.Roll();
                    if (roll.Phase == MatchPhase.AwaitMove) match.Move(match.BotChoice(roll));
                    break;
                case MatchPhase.TurnOver:
                    match.PassTurn();
                    break;
                default:
                    return match.Places[0];
            }
        }
    }

    [Benchmark]
    public int FourSeatClassicGameByBotRolls()
    {
        // The simulator's way: each roll played at once, the move and the turn's passing with it.
        var match = New(++seed, first: (int)(seed % 4));
        while (!match.IsOver) match.PlayBotRoll(out _, out _);
        return match.Places[0];
    }

    private Match New(ulong s, int first) => new(new MatchSetup { Seats = seats, Seed = s, FirstSeat = first });
}
