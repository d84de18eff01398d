namespace Pachora.Server.Payments;

/// <summary>
/// Where a recharge is paid. The sandbox completes orders on the payment page itself; a real gateway
/// would complete them from its own signed callback instead.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>True when the page's Pay button itself completes an order.</summary>
    bool CompletesOnPage { get; }

    /// <summary>The label shown on the page.</summary>
    string Name { get; }
}
