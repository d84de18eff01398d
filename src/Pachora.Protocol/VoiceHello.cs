namespace Pachora.Protocol;

/// <summary>The first frame of a voice connection: the room pool, the session token and the channel (the room's name).</summary>
public sealed record VoiceHello(string AppId, string AppVersion, string Token, string Channel) : VoiceMessage;
