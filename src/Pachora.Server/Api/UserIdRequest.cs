using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A body that names only the player, as "userId".</summary>
public sealed class UserIdRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }
}
