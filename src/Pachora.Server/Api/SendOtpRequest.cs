/*
 * Binds the one required text, "mobile"; without it deserialization fails.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "sendOtp".</summary>
public sealed class SendOtpRequest
{
    [JsonPropertyName("mobile")]
    public required string Mobile { get; init; }
}
