namespace Pachora.Protocol;

/// <summary>A frame the room service sends to a client.</summary>
public abstract record ServerMessage;
