using System.Threading.RateLimiting;

namespace Pachora.Server.Accounts;

/// <summary>Fixed-window counts per key (a number, an address, an account), as the throttles and quotas keep them.</summary>
public static class KeyedWindows
{
    /// <summary>A limiter that lets <paramref name="permits"/> through per key in each window.</summary>
    public static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
        }), StringComparer.Ordinal);

    /// <summary>Takes <paramref name="permits"/> of the key's window (0 only asks); false when too few are left.</summary>
    public static bool TryTake(PartitionedRateLimiter<string> limiter, string key, int permits = 1)
    {
        using var lease = limiter.AttemptAcquire(key, permits);
        return lease.IsAcquired;
    }
}
