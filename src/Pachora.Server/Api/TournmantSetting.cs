using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getTournamentSettings": the allowed entry fees and the commission in percent.</summary>
public sealed class TournmantSetting
{
    [JsonPropertyName("type")]
    public required int[] Type { get; init; }

    [JsonPropertyName("commission")]
    public required int Commission { get; init; }
}
