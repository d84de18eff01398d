/*
 * Reads the player's id from "user_id", not "userId"; a body without that key fails to
 * deserialize.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getUserBalance".</summary>
public sealed class BalanceRequest
{
    [JsonPropertyName("user_id")]
    public required string UserId { get; init; }
}
