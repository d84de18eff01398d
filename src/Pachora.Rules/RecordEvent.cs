namespace Pachora.Rules;

/// <summary>One event of a game's record: a roll, a move, a time-out, a turn passed or a seat that left.</summary>
public readonly record struct RecordEvent(RecordEventKind Kind, int Seat, int Value = 0, int Pawn = 0)
{
    public override string ToString() => Kind switch
    {
        RecordEventKind.Roll => $"seat {Seat} rolls {Value}",
        RecordEventKind.Move => $"seat {Seat} moves pawn {Pawn} with {Value}",
        RecordEventKind.TimeOut => $"seat {Seat} runs out of time, {Value} tokens left",
        RecordEventKind.Turn => $"turn of seat {Seat}",
        _ => $"seat {Seat} leaves",
    };
}
