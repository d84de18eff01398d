using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The reply of "getUserBalance"; every member reads as an integer.</summary>
public sealed class BalanceReply
{
    [JsonPropertyName("balance")]
    public required int Balance { get; init; }
}
