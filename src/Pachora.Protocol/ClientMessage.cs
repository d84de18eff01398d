namespace Pachora.Protocol;

/// <summary>A frame a client sends to the room service.</summary>
public abstract record ClientMessage;
