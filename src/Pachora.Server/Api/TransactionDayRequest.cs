using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "getUserTransaction": the days as "yyyy-MM-dd".</summary>
public sealed class TransactionDayRequest
{
    [JsonPropertyName("user_id")]
    public required string UserId { get; init; }

    [JsonPropertyName("from")]
    public required string From { get; init; }

    [JsonPropertyName("to")]
    public required string To { get; init; }
}
