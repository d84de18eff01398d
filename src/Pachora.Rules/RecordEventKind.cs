namespace Pachora.Rules;

/// <summary>What one line of a game's record says happened.</summary>
public enum RecordEventKind : byte
{
    /// <summary>The seat holding the turn rolled <see cref="RecordEvent.Value"/>.</summary>
    Roll = 0,

    /// <summary>The seat moved <see cref="RecordEvent.Pawn"/> with the roll <see cref="RecordEvent.Value"/>.</summary>
    Move = 1,

    /// <summary>The seat ran out of time; <see cref="RecordEvent.Value"/> tokens were left.</summary>
    TimeOut = 2,

    /// <summary>The turn passed to the seat.</summary>
    Turn = 3,

    /// <summary>The seat's player left the game.</summary>
    Left = 4,
}
