namespace Pachora.Game.Core;

/// <summary>What the turn manager asks of a seat's dice: the turn-change looks, the start and end of a turn, a restored roll.</summary>
public interface ISeatDice
{
    /// <summary>The value the dice shows.</summary>
    int Value { get; }

    /// <summary>True while the dice cannot be tapped.</summary>
    bool isDiceRolled { get; }

    void EnableDiceShadow();

    void DisableDiceShadow();

    void EnableShot();

    void DisableShot();

    void EnableOpponentLocal();

    void LoadPrevDice(int playerIndex, int value);

    /// <summary>Automatic rolls were switched on: a dice waiting for its seat's tap rolls now.</summary>
    void AutoRollNow();
}
