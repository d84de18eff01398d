using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>The game scene's controller: seats, the order of play and the passing of turns.</summary>
public sealed class GameGUIController : Component
{
    public int currentPlayerIndex;
    public int myIndex;
    public List<PlayerObject> playerObjects = [];
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;
    public AudioSource? WinSound;
    public bool FinishWindowActive;

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void SendFinishTurn() => throw new NotImplementedException();

    public void PauseTimers() { }

    public void restartTimer() { }

    public void FinishedGame() => throw new NotImplementedException();
}
