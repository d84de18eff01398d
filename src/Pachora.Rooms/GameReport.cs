namespace Pachora.Rooms;

/// <summary>
/// What a room tells the game server of a finished paid game: the room, its fee, the seats in seat order, the places
/// (seat indices, first place first; seats that left unplaced come last), and the game's record: its seed, the
/// seed's SHA-256 published at the start, and the log of every roll, move, time-out, turn and departure.
/// </summary>
public sealed record GameReport(
    string RoomName,
    int Fee,
    string Mode,
    IReadOnlyList<SeatReport> Seats,
    IReadOnlyList<int> Places,
    string Seed,
    string SeedSha256,
    IReadOnlyList<string> Log);
