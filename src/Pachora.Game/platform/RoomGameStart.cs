namespace Pachora.Game.Platform;

/// <summary>
/// The room's referee began the game: the SHA-256 of its dice seed, the seat ids in seat order (actor numbers in
/// decimal, bots "_BOT" and a position) and the seat that moves first.
/// </summary>
public sealed record RoomGameStart(byte[] SeedSha256, IReadOnlyList<string> SeatIds, int FirstSeat);
