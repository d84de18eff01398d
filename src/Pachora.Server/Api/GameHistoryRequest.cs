using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getGameHistory": the player, the page (0 is the newest games) and its size.</summary>
public sealed class GameHistoryRequest
{
    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("page")]
    public int Page { get; init; }

    [JsonPropertyName("pageSize")]
    public int PageSize { get; init; } = GameHistoryReply.DefaultPageSize;
}
