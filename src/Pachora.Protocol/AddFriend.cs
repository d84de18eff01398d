namespace Pachora.Protocol;

/// <summary>A friend request: <c>id;name;recipient</c>, the recipient being the nick name of the player asked.</summary>
public sealed record AddFriend(string Id, string Name, string Recipient) : PeerEvent
{
    public override byte Code => EventCodes.AddFriend;
}
