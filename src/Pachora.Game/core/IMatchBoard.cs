using Pachora.Rules;

namespace Pachora.Game.Core;

/// <summary>The running board as the turn manager sees it: its match, a seat leaving, and a hand-played turn beginning.</summary>
public interface IMatchBoard
{
    /// <summary>Whether the running game's match has been made.</summary>
    bool HasMatch { get; }

    /// <summary>The running game's match, made from the seats when first asked for.</summary>
    Match Match { get; }

    /// <summary>A seat left the game: the match sends its pawns home.</summary>
    void SeatLeft(int seat);

    /// <summary>A pass-and-play seat's turn begins: its dice waits for a tap.</summary>
    void BeginHandTurn();
}
