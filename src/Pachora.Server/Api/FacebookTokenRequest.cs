using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>Asks the development sign-in provider for a token of a user id.</summary>
public sealed class FacebookTokenRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }
}
