namespace Pachora.Game.Platform;

/// <summary>How the world's chat client makes its transports, when not the default WebSocket (a test's in-memory one).</summary>
public sealed record ChatTransports(Func<IFrameTransport> New);
