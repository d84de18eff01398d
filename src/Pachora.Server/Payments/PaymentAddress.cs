using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Payments;

/// <summary>
/// Scheme, host and port of the payment page in a recharge reply: Payment:Host, or else the address the server
/// itself listens on. Never the request's Host header, which the client writes.
/// </summary>
public sealed class PaymentAddress(IServer server, IOptions<ServerOptions> options)
{
    private string? _own;

    /// <summary>Null when the server listens on every address and no Payment:Host names the one clients reach.</summary>
    public string? Base
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(options.Value.Payment.Host))
                return options.Value.Payment.Host.TrimEnd('/');
            return _own ??= Own();
        }
    }

    private string? Own()
    {
        foreach (var address in server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
                continue;
            var host = uri.Host.Trim('[', ']');
            if (host is "*" or "+" || (IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))))
                continue;
            return uri.GetLeftPart(UriPartial.Authority);
        }
        return null;
    }
}
