/*
 * Carries a balance change from the request's JSON to WalletService.AddBalanceAsync. A body
 * lacking any of these required members fails to deserialize, so an unused credit or debit must
 * still be sent, as 0.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "addBalanceToUser".</summary>
public sealed class AddBalanceRequest
{
    [JsonPropertyName("user_id")]
    public required string UserId { get; init; }

    [JsonPropertyName("transaction_type")]
    public required int TransactionType { get; init; }

    [JsonPropertyName("credit")]
    public required int Credit { get; init; }

    [JsonPropertyName("debit")]
    public required int Debit { get; init; }
}
