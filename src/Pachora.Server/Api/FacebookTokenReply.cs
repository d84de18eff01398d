using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A token of the development sign-in provider.</summary>
public sealed class FacebookTokenReply
{
    [JsonPropertyName("accessToken")]
    public required string AccessToken { get; init; }
}
