using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Throttles by phone number, which only the body names: failed passwords and codes, and one-time codes sent;
/// and by client address the guesses of device secrets and the codes sent. A login that proves itself is never
/// counted, so that no stranger can use up an owner's attempts. The per-address limit of every login is the rate
/// limiter middleware's.
/// </summary>
public sealed class AccountThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> _failures;
    private readonly PartitionedRateLimiter<string> _unknownDevices;
    private readonly PartitionedRateLimiter<string> _codes;
    private readonly PartitionedRateLimiter<string> _codesByAddress;

    public AccountThrottle(IOptions<ServerOptions> options)
    {
        var limits = options.Value.Limits;
        _failures = KeyedWindows.Create(limits.AuthPerAccountPer10Minutes, TimeSpan.FromMinutes(10));
        _unknownDevices = KeyedWindows.Create(limits.UnknownDevicesPerAddressPer10Minutes, TimeSpan.FromMinutes(10));
        _codes = KeyedWindows.Create(limits.CodesPerNumberPer10Minutes, TimeSpan.FromMinutes(10));
        _codesByAddress = KeyedWindows.Create(limits.CodesPerAddressPer10Minutes, TimeSpan.FromMinutes(10));
    }

    /// <summary>True while the number has failed attempts left; asking takes none.</summary>
    public bool MayTry(string mobile) => KeyedWindows.TryTake(_failures, mobile, 0);

    /// <summary>Counts a wrong password or code against the number.</summary>
    public void Failed(string mobile) => KeyedWindows.TryTake(_failures, mobile, 1);

    /// <summary>Counts a device secret that no account knows against the client's address; false once it has too many.</summary>
    public bool TryUnknownDevice(string address) => KeyedWindows.TryTake(_unknownDevices, address, 1);

    /// <summary>Takes one code to send from the number's and the address's allowance; false when either is spent.</summary>
    public bool TrySendCode(string mobile, string address) => KeyedWindows.TryTake(_codesByAddress, address, 0) && KeyedWindows.TryTake(_codes, mobile, 1) && KeyedWindows.TryTake(_codesByAddress, address, 1);

    public void Dispose()
    {
        _failures.Dispose();
        _unknownDevices.Dispose();
        _codes.Dispose();
        _codesByAddress.Dispose();
    }
}
