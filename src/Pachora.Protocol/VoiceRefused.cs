namespace Pachora.Protocol;

/// <summary>The relay refused the connection (and closes it) or dropped a frame (too large, too many).</summary>
public sealed record VoiceRefused(int Code, string Reason) : VoiceMessage;
