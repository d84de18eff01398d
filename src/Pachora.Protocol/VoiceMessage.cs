namespace Pachora.Protocol;

/// <summary>A frame of the voice relay, either way; its own small set beside the room frames.</summary>
public abstract record VoiceMessage;
