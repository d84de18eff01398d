namespace Pachora.Protocol;

/// <summary>The client is out of its room (it asked, or its actor's time ran out).</summary>
public sealed record RoomLeft : ServerMessage;
