namespace Pachora.Rooms;

/// <summary>An account's state in the chat service: its live connections, its status and its contacts. Guarded by its own lock.</summary>
internal sealed class ChatUser(string userId)
{
    public string UserId { get; } = userId;

    public List<ChatPeer> Peers { get; } = [];

    /// <summary>The status the client last set; 0 until then and once the last connection is gone.</summary>
    public int Status { get; set; }

    public ChatContacts Contacts { get; set; } = ChatContacts.None;
}
