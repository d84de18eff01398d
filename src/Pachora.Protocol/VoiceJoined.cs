namespace Pachora.Protocol;

/// <summary>The channel took the connection: its own actor number and the others' already in it.</summary>
public sealed record VoiceJoined(int Actor, IReadOnlyList<int> Members) : VoiceMessage;
