namespace Pachora.Protocol;

/// <summary>The room's game began: the SHA-256 of its dice seed, the seat ids in seat order and the first seat.</summary>
public sealed record GameStarted(long Seq, byte[] SeedSha256, IReadOnlyList<string> SeatIds, int FirstSeat) : RoomMessage(Seq);
