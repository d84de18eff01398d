namespace Pachora.Protocol;

/// <summary>A chat message: <c>message;sender</c>, the sender being the seat id.</summary>
public sealed record SendChatMessage(string Message, string Sender) : PeerEvent
{
    public override byte Code => EventCodes.SendChatMessage;
}
