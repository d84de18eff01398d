namespace Pachora.Protocol;

/// <summary>A create, join, random join or rejoin was refused.</summary>
public sealed record JoinFailed(int Code, string Message) : ServerMessage;
