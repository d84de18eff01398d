namespace Pachora.Protocol;

/// <summary>A player of a room: its actor number, nick name (from its account), whether it is connected, and its properties.</summary>
public sealed record ActorInfo(int Actor, string NickName, bool IsActive, IReadOnlyDictionary<string, object?> Properties);
