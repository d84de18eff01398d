namespace Pachora.Rooms;

/// <summary>A seat of a finished game: its seat id, and the account that held it (none for a bot).</summary>
public sealed record SeatReport(string SeatId, string? UserId, bool IsBot);
