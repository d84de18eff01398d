using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>
/// One game's whole record for a player who sat in it: the seats, the seed's hash the room published before the first
/// roll, the seed it revealed at the end, its log of every roll, move, time-out, turn and departure, the places and
/// the caller's coins.
/// </summary>
public sealed class GameRecordReply
{
    [JsonPropertyName("game")]
    public required GameSummary Game { get; init; }

    [JsonPropertyName("prize")]
    public int Prize { get; init; }

    /// <summary>The seed's SHA-256 (of its 8 bytes little-endian), lowercase hex.</summary>
    [JsonPropertyName("seedSha256")]
    public required string SeedSha256 { get; init; }

    /// <summary>The seed, 16 lowercase hex digits.</summary>
    [JsonPropertyName("seed")]
    public required string Seed { get; init; }

    /// <summary>Seat indices, first place first.</summary>
    [JsonPropertyName("places")]
    public required int[] Places { get; init; }

    /// <summary>The room's log, one action a line, in order.</summary>
    [JsonPropertyName("log")]
    public required string[] Log { get; init; }
}
