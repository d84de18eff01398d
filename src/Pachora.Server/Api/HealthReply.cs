/*
 * Carries a single required text, sent as the JSON member "status".
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The health route's reply.</summary>
public sealed class HealthReply
{
    [JsonPropertyName("status")]
    public required string Status { get; init; }
}
