/*
 * Binds a withdrawal in which only "userId" and "withdraw" must be present. The wallet and bank
 * fields read as null when missing, so the destination has to be checked after binding.
 */
using System.Text.Json.Serialization;

namespace Pachora.Server.Api;

/// <summary>The body of "requestForTransaction": a withdrawal to a Paytm wallet or a bank account.</summary>
public sealed class PaymentDatabse
{
    [JsonPropertyName("username")]
    public string? Username { get; init; }

    [JsonPropertyName("bankName")]
    public string? BankName { get; init; }

    [JsonPropertyName("account")]
    public string? Account { get; init; }

    [JsonPropertyName("ifsc")]
    public string? Ifsc { get; init; }

    [JsonPropertyName("status")]
    public string? Status { get; init; }

    [JsonPropertyName("userId")]
    public required string UserId { get; init; }

    [JsonPropertyName("paytm")]
    public string? Paytm { get; init; }

    [JsonPropertyName("parentId")]
    public string? ParentId { get; init; }

    /// <summary>
    /// A body without it fails to deserialize instead of reading as 0.
    /// </summary>
    [JsonPropertyName("withdraw")]
    public required int Withdraw { get; init; }
}
