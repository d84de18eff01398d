using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>One seat of the running game. The turn manager makes a new one per seat at every game start.</summary>
public sealed class PlayerObject
{
    /// <summary>The id marker of bot seats and of the further people of a pass-and-play game.</summary>
    public const string BotIdMarker = "_BOT";

    /// <summary>The seat's dice.</summary>
    public Node? dice;

    /// <summary>The seat's pawns; the array index is the pawn index sent to the other devices.</summary>
    public Node?[] pawns = new Node?[4];

    /// <summary>The lock over the seat's home, hidden once the seat has captured.</summary>
    public Node? homeLockObjects;

    /// <summary>The seat has captured at least one pawn in this game.</summary>
    public bool canEnterHome;

    public string name;

    public Sprite? avatar;

    public string id;

    public Node? timer;

    public bool isActive;

    public Node? AvatarObject;

    public Node? ChatBubble;

    public Node? ChatBubbleText;

    public Node? ChatbubbleImage;

    public MyPlayerData? data;

    /// <summary>Decided once at creation from the id; pass-and-play seats carry bot ids too.</summary>
    public bool isBot;

    /// <summary>Pawns of this seat on the home square.</summary>
    public int finishedPawns;

    public PlayerObject(string name, string id, Sprite? avatar)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(id);
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        isBot = id.Contains(BotIdMarker, StringComparison.Ordinal);
    }

    /// <summary>Does nothing: a seat's name, id and avatar are given when it is made, so its data is never fetched.</summary>
    public void getPlayerDataRequest(string id)
    {
    }
}
