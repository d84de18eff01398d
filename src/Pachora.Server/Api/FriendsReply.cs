using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getFriends": the caller's friends by name, and the ids of the players he blocked.</summary>
public sealed class FriendsReply
{
    [JsonPropertyName("friends")]
    public required List<FriendInfo> Friends { get; init; }

    [JsonPropertyName("blocked")]
    public required List<string> Blocked { get; init; }
}
