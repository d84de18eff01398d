namespace Pachora.Protocol;

/// <summary>A member's voice frame, as the relay passes it on.</summary>
public sealed record VoiceRelayed(int Actor, uint Sequence, byte[] Payload) : VoiceMessage;
