namespace Pachora.Protocol;

/// <summary>One encoded voice frame from its speaker; the sequence counts frames so the hearer puts them back in order.</summary>
public sealed record VoicePacket(uint Sequence, byte[] Payload) : VoiceMessage;
