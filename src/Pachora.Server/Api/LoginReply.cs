/*
 * Carries the account's identity, its token and its game counters in one flat JSON object. The
 * JSON names mix styles, such as "_id", "token" and "AvatarIndex", so the attributes fix them and
 * renaming a C# property leaves the wire format unchanged.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of a successful "login".</summary>
public sealed class LoginReply
{
    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("_id")]
    public required string Id { get; init; }

    [JsonPropertyName("mobile")]
    public required string Mobile { get; init; }

    [JsonPropertyName("username")]
    public required string Username { get; init; }

    [JsonPropertyName("token")]
    public required string Token { get; init; }

    [JsonPropertyName("code")]
    public required string Code { get; init; }

    [JsonPropertyName("AvatarIndex")]
    public required string AvatarIndex { get; init; }

    /// <summary>
    /// May stay null, unlike the other texts here, which must be set.
    /// </summary>
    [JsonPropertyName("parentId")]
    public string? ParentId { get; init; }

    /// <summary>
    /// Not required: a counter left unset stays 0 without a compile error.
    /// </summary>
    [JsonPropertyName("TwoPlayerWin")]
    public int TwoPlayerWin { get; init; }

    [JsonPropertyName("FourPlayerWin")]
    public int FourPlayerWin { get; init; }

    [JsonPropertyName("TwoGamesPlayed")]
    public int TwoGamesPlayed { get; init; }

    [JsonPropertyName("FourGamesPlayed")]
    public int FourGamesPlayed { get; init; }

    [JsonPropertyName("LoggedType")]
    public required string LoggedType { get; init; }
}
