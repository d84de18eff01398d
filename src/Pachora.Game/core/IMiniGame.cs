namespace Pachora.Game.Core;

/// <summary>How the turn manager drives whichever board game is running.</summary>
public interface IMiniGame
{
    /// <summary>The local seat's turn begins.</summary>
    void setMyTurn();

    /// <summary>Another seat's turn begins.</summary>
    void setOpponentTurn();

    /// <summary>A shot is due, on a board that takes shots; the Ludo board refuses it and nothing calls it.</summary>
    void CheckShot();

    /// <summary>A bot's (or an automatic) roll is due; <paramref name="first"/> is true at the start of the bot's turn.</summary>
    void BotTurn(bool first);
}
