/*
 * Binds a recharge order whose three members are all required: a body lacking one fails to
 * deserialize, but no range is checked here.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "initiatePaymentViaPaytm".</summary>
public sealed class RechargeDatabse
{
    [JsonPropertyName("amount")]
    public required int Amount { get; init; }

    [JsonPropertyName("transaction_type")]
    public required int TransactionType { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }
}
