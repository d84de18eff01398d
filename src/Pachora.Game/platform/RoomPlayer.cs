namespace Pachora.Game.Platform;

/// <summary>A player of the current room as the service last told: actor number, nick name, custom properties.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName, IReadOnlyDictionary<string, object?> CustomProperties);
