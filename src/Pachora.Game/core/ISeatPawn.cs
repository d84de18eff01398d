namespace Pachora.Game.Core;

/// <summary>What the turn manager asks of a pawn: whose it is, where it stands, and to be put somewhere at once.</summary>
public interface ISeatPawn
{
    /// <summary>The pawn's index within its seat, 0 to 3.</summary>
    int Index { get; }

    /// <summary>The path entry, -1 in the yard.</summary>
    int currentPosition { get; }

    bool IsHome { get; }

    void setPlayerIndex(int value);

    /// <summary>Places the pawn at once, as a saved game is restored.</summary>
    void AddInstantly(int currentPos);

    /// <summary>Joins this pawn, as the main one, with another of its seat on its square, as a saved game is restored.</summary>
    void JoinInstantly(ISeatPawn other);

    void GoToInitPosition(bool isRemoved);
}
