using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>
/// What the board asks of the game scene's turn manager: the seat holding the turn, the end of a turn, a seat's
/// finish, and the turn clock. The board knows no more of it than this.
/// </summary>
public interface ITurnManager
{
    /// <summary>The sound of the local player's turn, played by the dice.</summary>
    AudioSource? MyTurnSound { get; }

    int GetCurrentPlayerIndex();

    /// <summary>The current seat's turn is over.</summary>
    void SendFinishTurn();

    /// <summary>The rules brought the current seat's required pawns home.</summary>
    void FinishedGame();

    /// <summary>Places the seat with this id; <paramref name="me"/> when this device speaks for it.</summary>
    void SetFinishGame(string id, bool me);

    /// <summary>The seat holding the turn must act again: a full clock.</summary>
    void restartTimer();

    /// <summary>A roll or a move is being shown: the clock stands.</summary>
    void PauseTimers();

    /// <summary>Another device took token <paramref name="token"/> from the seat for a missed turn: its display loses it.</summary>
    void RemoveTurn(int seat, int token);

    /// <summary>The seat has no missed-turn token left: it is out of the game.</summary>
    void SeatTimedOut(int seat);

    /// <summary>A session event of the room (a turn end, chat, a finish), handed on by the board in the room's order.</summary>
    void OnEvent(byte eventcode, object? content, int senderid);

    /// <summary>The player with this actor number left the room for good.</summary>
    void OnPlayerLeftRoom(int actorNumber);
}
