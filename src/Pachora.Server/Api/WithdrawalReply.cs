using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of a recorded withdrawal request.</summary>
public sealed class WithdrawalReply
{
    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("id")]
    public required string Id { get; init; }
}
