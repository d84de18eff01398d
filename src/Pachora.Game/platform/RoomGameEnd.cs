namespace Pachora.Game.Platform;

/// <summary>The room's referee ended the game: the places (seat indices, first place first) and the dice seed, to check against the start's hash.</summary>
public sealed record RoomGameEnd(IReadOnlyList<int> Places, ulong Seed);
