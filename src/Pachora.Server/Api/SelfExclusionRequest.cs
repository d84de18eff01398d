using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "selfExclude": "6m", "1y", "5y" or "permanent".</summary>
public sealed class SelfExclusionRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("period")]
    public required string Period { get; init; }
}
