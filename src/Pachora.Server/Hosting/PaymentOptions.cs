namespace Pachora.Server.Hosting;

/// <summary>The payment page and its provider.</summary>
public sealed class PaymentOptions
{
    /// <summary>Scheme and host (and port) of the payment page, as the client's web view reaches it; unset, the address the server listens on.</summary>
    public string Host { get; set; } = "";

    /// <summary>"sandbox" completes orders on the page itself; no real gateway is built in.</summary>
    public string Provider { get; set; } = "sandbox";
}
