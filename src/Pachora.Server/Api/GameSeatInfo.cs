using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A seat of a game as its players see it: its id, a person or a bot, its place, and whether it was the caller's.</summary>
public sealed class GameSeatInfo
{
    [JsonPropertyName("seat")]
    public int Seat { get; init; }

    [JsonPropertyName("seatId")]
    public required string SeatId { get; init; }

    /// <summary>"person" or "bot".</summary>
    [JsonPropertyName("kind")]
    public required string Kind { get; init; }

    [JsonPropertyName("place")]
    public int Place { get; init; }

    [JsonPropertyName("you")]
    public bool You { get; init; }
}
