namespace Pachora.Game.Matchmaking;

/// <summary>
/// What the matchmaking manager asks of the match-making screen (<c>GameManager.controlAvatars</c>): the opponent
/// places, the private host's start button and room code, and the join-failed window.
/// </summary>
public interface IControlAvatars
{
    /// <summary>A seat was filled by a person or a bot; counts it, shows it, and on the master starts the game or the bot timer.</summary>
    void PlayerJoined(int index, string id);

    /// <summary>A seat was freed: uncounted, emptied, hidden.</summary>
    void PlayerDisconnected(int index);

    /// <summary>Shows the cancel button of private games.</summary>
    void setCancelButton();

    /// <summary>Shows a private room's code and keeps it as <c>GameManager.privateRoomID</c>.</summary>
    void updateRoomID(string id);

    void ShowJoinFailed(string error);

    /// <summary>Abandons the search: inactive marker, room and connection left, screen hidden.</summary>
    void CancelWaitingForPlayer();

    /// <summary>Makes the private host's start button usable or not.</summary>
    void SetPrivateStartUsable(bool usable);
}
