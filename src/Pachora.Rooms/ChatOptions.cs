namespace Pachora.Rooms;

/// <summary>The chat service's settings, the "Chat" section.</summary>
public sealed class ChatOptions
{
    /// <summary>The path clients open their WebSocket on, beside the rooms'.</summary>
    public string Path { get; set; } = "/chat";

    /// <summary>The longest message text, in characters.</summary>
    public int MaxMessageChars { get; set; } = 300;

    /// <summary>Messages (private or to a channel) one connection may send in <see cref="RateWindowSeconds"/>.</summary>
    public int MessagesPerWindow { get; set; } = 10;

    public int RateWindowSeconds { get; set; } = 10;

    /// <summary>Channels one connection may be subscribed to.</summary>
    public int MaxChannels { get; set; } = 8;

    public int MaxChannelNameChars { get; set; } = 64;

    /// <summary>Connections one account may hold at once.</summary>
    public int MaxConnectionsPerAccount { get; set; } = 8;

    /// <summary>The longest JSON message a client may send, in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 4096;

    /// <summary>Messages waiting to go out to one slow client before it is dropped.</summary>
    public int SendQueueLength { get; set; } = 512;

    public int HelloTimeoutSeconds { get; set; } = 10;

    public int KeepAliveSeconds { get; set; } = 10;

    public int IdleTimeoutSeconds { get; set; } = 40;
}
