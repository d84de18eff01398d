using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>How many rows one account may make per hour: each tournament and recharge order stays in the database.</summary>
public sealed class AccountQuotas : IDisposable
{
    private readonly PartitionedRateLimiter<string> _tournaments;
    private readonly PartitionedRateLimiter<string> _rechargeOrders;

    public AccountQuotas(IOptions<ServerOptions> options)
    {
        var limits = options.Value.Limits;
        _tournaments = PerHour(limits.TournamentsPerAccountPerHour);
        _rechargeOrders = PerHour(limits.RechargeOrdersPerAccountPerHour);
    }

    public bool TryTournament(string accountId) => Acquire(_tournaments, accountId);

    public bool TryRechargeOrder(string accountId) => Acquire(_rechargeOrders, accountId);

    public void Dispose()
    {
        _tournaments.Dispose();
        _rechargeOrders.Dispose();
    }

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> PerHour(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }), StringComparer.Ordinal);
}
