using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>A page of the player's online games, newest first.</summary>
public sealed class GameHistoryReply
{
    public const int DefaultPageSize = 20;

    public const int MaxPageSize = 50;

    [JsonPropertyName("games")]
    public required GameSummary[] Games { get; init; }

    [JsonPropertyName("page")]
    public int Page { get; init; }

    /// <summary>True when an older page follows.</summary>
    [JsonPropertyName("more")]
    public bool More { get; init; }
}
