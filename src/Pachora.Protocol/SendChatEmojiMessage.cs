namespace Pachora.Protocol;

/// <summary>An emoji: <c>emoji;sender</c>, the emoji's index and the sender's seat id.</summary>
public sealed record SendChatEmojiMessage(int Emoji, string Sender) : PeerEvent
{
    public override byte Code => EventCodes.SendChatEmojiMessage;
}
