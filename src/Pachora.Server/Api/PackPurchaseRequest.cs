using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "buyPack": a message pack ("chat") or an emoji pack ("emoji") by its shop number.</summary>
public sealed class PackPurchaseRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("kind")]
    public required string Kind { get; init; }

    [JsonPropertyName("index")]
    public int Index { get; init; }
}
