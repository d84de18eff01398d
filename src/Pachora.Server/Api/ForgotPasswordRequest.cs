using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "forgotPassword": the new password and the one-time code sent to that number.</summary>
public sealed class ForgotPasswordRequest
{
    [JsonPropertyName("mobile")]
    public required string Mobile { get; init; }

    [JsonPropertyName("password")]
    public required string Password { get; init; }

    [JsonPropertyName("otp")]
    public string? Otp { get; init; }
}
