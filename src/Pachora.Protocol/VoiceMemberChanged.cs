namespace Pachora.Protocol;

/// <summary>Another member came into the channel or went.</summary>
public sealed record VoiceMemberChanged(int Actor, bool Joined) : VoiceMessage;
