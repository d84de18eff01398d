namespace Pachora.Protocol;

/// <summary>The codes of the room events the game sends.</summary>
public static class EventCodes
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte PawnRemove = 52;
    public const byte TurnLost = 53;

    public const byte BeginPrivateGame = 171;
    public const byte NextPlayerTurn = 172;
    public const byte StartWithBots = 173;
    public const byte StartGame = 174;
    public const byte SendChatMessage = 175;
    public const byte SendChatEmojiMessage = 176;
    public const byte AddFriend = 177;
    public const byte FinishedGame = 178;
    public const byte SendingTime = 179;

    /// <summary>Sent by the room's owner when its game scene starts; nobody acts on it.</summary>
    public const byte GameInit = 198;
}
