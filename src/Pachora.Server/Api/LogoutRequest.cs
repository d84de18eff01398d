using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "logout".</summary>
public sealed class LogoutRequest
{
    [JsonPropertyName("userID")]
    public required string UserId { get; init; }

    /// <summary>The secret of the device that logs out: it no longer logs in by itself.</summary>
    [JsonPropertyName("deviceSecret")]
    public string? DeviceSecret { get; init; }
}
