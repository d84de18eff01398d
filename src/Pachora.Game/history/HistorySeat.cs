namespace Pachora.Game.History;

/// <summary>A seat of a game in the player's history: its room id, a person or a bot, its place, whether it was the player's.</summary>
public sealed record HistorySeat(int Seat, string SeatId, bool IsBot, int Place, bool You);
