/*
 * Holds a row of eight texts, which must be set when it is built, and five numbers, which stay 0
 * when left unset. The time is plain text, so its format is decided where the row is filled.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>One row of the reply of "getUserTransaction".</summary>
public sealed class TransactionClass
{
    [JsonPropertyName("transaction_id")]
    public required string TransactionId { get; init; }

    [JsonPropertyName("payer_id")]
    public required string PayerId { get; init; }

    [JsonPropertyName("transaction_time")]
    public required string TransactionTime { get; init; }

    [JsonPropertyName("user_id")]
    public required string UserId { get; init; }

    [JsonPropertyName("owner_id")]
    public required string OwnerId { get; init; }

    [JsonPropertyName("from")]
    public required string From { get; init; }

    [JsonPropertyName("to")]
    public required string To { get; init; }

    [JsonPropertyName("status")]
    public required string Status { get; init; }

    /// <summary>
    /// Credit and debit are separate members; nothing here ties them to each other or to the
    /// balance.
    /// </summary>
    [JsonPropertyName("credit")]
    public int Credit { get; init; }

    [JsonPropertyName("debit")]
    public int Debit { get; init; }

    [JsonPropertyName("balance")]
    public int Balance { get; init; }

    [JsonPropertyName("transaction_type")]
    public int TransactionType { get; init; }

    [JsonPropertyName("uncleared")]
    public int Uncleared { get; init; }
}
