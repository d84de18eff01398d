using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Throttles by phone number or account key, which only the body names: attempts to log in or reset,
/// and one-time codes sent. The per-address limits are the rate limiter middleware's.
/// </summary>
public sealed class AccountThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> _attempts;
    private readonly PartitionedRateLimiter<string> _codes;

    public AccountThrottle(IOptions<ServerOptions> options)
    {
        var limits = options.Value.Limits;
        _attempts = PerKey(limits.AuthPerAccountPer10Minutes);
        _codes = PerKey(limits.CodesPerNumberPer10Minutes);
    }

    public bool TryAttempt(string accountKey) => Acquire(_attempts, accountKey);

    public bool TrySendCode(string mobile) => Acquire(_codes, mobile);

    public void Dispose()
    {
        _attempts.Dispose();
        _codes.Dispose();
    }

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> PerKey(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = TimeSpan.FromMinutes(10),
            QueueLimit = 0,
        }), StringComparer.Ordinal);
}
