/*
 * Gives one withdrawal its JSON names. The compiler makes whoever builds it set each text member,
 * while Withdraw is not required and stays 0 when left out of the initializer.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One withdrawal request in the reply of "getAllTransaction".</summary>
public sealed class AllTransactionObj
{
    [JsonPropertyName("_id")]
    public required string Id { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("paytm")]
    public required string Paytm { get; init; }

    [JsonPropertyName("status")]
    public required string Status { get; init; }

    [JsonPropertyName("withdraw")]
    public int Withdraw { get; init; }

    [JsonPropertyName("date")]
    public required string Date { get; init; }
}
