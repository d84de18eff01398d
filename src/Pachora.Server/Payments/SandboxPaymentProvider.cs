namespace Pachora.Server.Payments;

/// <summary>Test payments: no money moves, the page's Pay button completes the order.</summary>
public sealed class SandboxPaymentProvider : IPaymentProvider
{
    public bool CompletesOnPage => true;

    public string Name => "Sandbox payment (no real money)";
}
