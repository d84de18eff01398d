using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;

namespace Pachora.Server.Hosting;

/// <summary>Drops idle sessions from memory now and then; they are read again from the database if they come back.</summary>
public sealed class SessionSweeper(SessionCache cache, TimeProvider time, IOptions<ServerOptions> options) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var keep = TimeSpan.FromSeconds(Math.Max(60, options.Value.Sessions.LiveSeconds * 4));
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
        while (await timer.WaitForNextTickAsync(stoppingToken))
            cache.Sweep(time.GetUtcNow().UtcDateTime - keep);
    }
}
