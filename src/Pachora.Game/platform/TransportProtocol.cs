namespace Pachora.Game.Platform;

/// <summary>The transport of the room connection.</summary>
public enum TransportProtocol
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 2,
    WebSocketSecure = 3,
}
