/*
 * Binds three required texts, so a change of name alone must still send "AvatarIndex", which is
 * text and not a number.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "updateUser".</summary>
public sealed class UpdateUserRequest
{
    [JsonPropertyName("AvatarIndex")]
    public required string AvatarIndex { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }
}
