namespace Pachora.Protocol;

/// <summary>The room's game is over: the places (seat indices, first place first) and the seed, to check against the hash given at the start.</summary>
public sealed record GameEnded(long Seq, IReadOnlyList<int> Places, ulong Seed) : RoomMessage(Seq);
