namespace Pachora.Game.Menu;

/// <summary>The reply of "getOwnedPacks" and "buyPack"; field names are the JSON keys.</summary>
public sealed class OwnedPacks
{
    public string? message;

    public int[] chats = [];

    public int[] emoji = [];

    public int balance;
}
