namespace Pachora.Game.Wallet;

/// <summary>
/// The body of "requestForTransaction": a withdrawal to a Paytm wallet or to a bank account. Field names are the
/// JSON keys, in this order; the texts a form does not set go as JSON null.
/// </summary>
public sealed class PaymentDatabse
{
    public string? username;
    public string? bankName;
    public string? account;
    public string? ifsc;
    public string? status = "pending";
    public string? userId;
    public string? paytm;
    public string? parentId;
    public int withdraw;
}
