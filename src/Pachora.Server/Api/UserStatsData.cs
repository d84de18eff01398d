using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>Games played and won of one kind.</summary>
public sealed class UserStatsData
{
    [JsonPropertyName("played")]
    public int Played { get; init; }

    [JsonPropertyName("won")]
    public int Won { get; init; }
}
