using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One friend in "getFriends": his id, name and avatar.</summary>
public sealed class FriendInfo
{
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    [JsonPropertyName("name")]
    public required string Name { get; init; }

    [JsonPropertyName("avatar")]
    public string? Avatar { get; init; }
}
