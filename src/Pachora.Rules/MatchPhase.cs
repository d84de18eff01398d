namespace Pachora.Rules;

/// <summary>What the seat holding the turn does next.</summary>
public enum MatchPhase : byte
{
    /// <summary>The dice is to be rolled.</summary>
    AwaitRoll = 0,

    /// <summary>A roll stands and at least one pawn may move with it.</summary>
    AwaitMove = 1,

    /// <summary>The turn is over (no pawn could move, no further roll, a third six, a time-out): the turn passes next.</summary>
    TurnOver = 2,

    /// <summary>At most one seat still plays; every place is decided.</summary>
    GameOver = 3,
}
