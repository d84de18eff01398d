using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "logout".</summary>
public sealed class LogoutRequest
{
    [JsonPropertyName("userID")]
    public required string UserId { get; init; }
}
