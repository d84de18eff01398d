/*
 * Keeps two hourly limiters keyed by account id, one for tournaments and one for recharge orders;
 * a caller asks the matching Try method before making the row and goes on only if it returns true.
 */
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
        // Read once here, so these limiters keep the limits they were built with.
        var limits = options.Value.Limits;
        _tournaments = KeyedWindows.Create(limits.TournamentsPerAccountPerHour, TimeSpan.FromHours(1));
        _rechargeOrders = KeyedWindows.Create(limits.RechargeOrdersPerAccountPerHour, TimeSpan.FromHours(1));
    }

    public bool TryTournament(string accountId) => KeyedWindows.TryTake(_tournaments, accountId);

    /// <summary>
    /// Takes from its own limiter, so recharge orders use up none of the account's tournaments.
    /// </summary>
    public bool TryRechargeOrder(string accountId) => KeyedWindows.TryTake(_rechargeOrders, accountId);

    public void Dispose()
    {
        _tournaments.Dispose();
        _rechargeOrders.Dispose();
    }
}
