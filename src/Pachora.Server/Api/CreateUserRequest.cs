using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "createUser": a guest or Facebook sign-up, with the secret of the device that will log in automatically.</summary>
public sealed class CreateUserRequest
{
    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("mobile")]
    public required string Mobile { get; init; }

    [JsonPropertyName("role")]
    public string? Role { get; init; }

    [JsonPropertyName("AvatarIndex")]
    public string? AvatarIndex { get; init; }

    [JsonPropertyName("status")]
    public string? Status { get; init; }

    [JsonPropertyName("LoggedType")]
    public required string LoggedType { get; init; }

    [JsonPropertyName("login")]
    public int? Login { get; init; }

    [JsonPropertyName("deviceSecret")]
    public string? DeviceSecret { get; init; }

    [JsonPropertyName("accessToken")]
    public string? AccessToken { get; init; }
}
