using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getOwnedPacks" and "buyPack": the packs the account owns and the balance after.</summary>
public sealed class OwnedPacksReply
{
    [JsonPropertyName("message")]
    public string Message { get; init; } = "true";

    [JsonPropertyName("chats")]
    public required int[] Chats { get; init; }

    [JsonPropertyName("emoji")]
    public required int[] Emoji { get; init; }

    [JsonPropertyName("balance")]
    public int Balance { get; init; }
}
