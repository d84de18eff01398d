namespace Pachora.Protocol;

/// <summary>Looks up one room by its exact name (a private room's code): its fee and mode before a join.</summary>
public sealed record FindRoom(string Name) : ClientMessage;
