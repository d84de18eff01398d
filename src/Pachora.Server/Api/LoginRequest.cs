using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "login": automatic login sends "mobile" and "deviceSecret", the form adds "password", a one-time-code sign-in "otp".</summary>
public sealed class LoginRequest
{
    [JsonPropertyName("mobile")]
    public required string Mobile { get; init; }

    [JsonPropertyName("password")]
    public string? Password { get; init; }

    [JsonPropertyName("deviceSecret")]
    public string? DeviceSecret { get; init; }

    [JsonPropertyName("otp")]
    public string? Otp { get; init; }

    [JsonPropertyName("username")]
    public string? Username { get; init; }
}
