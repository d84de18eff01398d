using Microsoft.Extensions.Options;
using Pachora.Rooms;
using Pachora.Server.Hosting;

namespace Pachora.Server.Rooms;

/// <summary>
/// Gives the fees back of paid games whose room can no longer report. Before the host starts anything else (the web
/// server included), when the room service lives only in this process, every open tournament lost its room with the
/// previous process and is voided. Then, every few minutes, a tournament open longer than "Rooms:AbandonedAfterMinutes"
/// since its last seat was taken is voided: the room of a standalone service that died, or a room that went without a word.
/// </summary>
public sealed class LostGameSweeper(IServiceScopeFactory scopes, TimeProvider time, IOptions<ServerOptions> options, IConfiguration configuration, ILogger<LostGameSweeper> log)
    : BackgroundService, IHostedLifecycleService
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(5);

    /// <summary>True when no room service of its own may call this server, so every room lives in this process.</summary>
    public bool RoomsInProcessOnly => string.IsNullOrEmpty(configuration[RoomsHosting.Section + ":ServiceKey"]);

    public async Task StartingAsync(CancellationToken cancellationToken)
    {
        if (RoomsInProcessOnly)
            await VoidAsync(null, "the room service stopped with the previous process");
    }

    /// <summary>One sweep: voids the tournaments quiet for longer than the setting.</summary>
    public Task<int> SweepAsync()
    {
        var minutes = options.Value.Rooms.AbandonedAfterMinutes;
        var quietSince = time.GetUtcNow().UtcDateTime - TimeSpan.FromMinutes(minutes);
        return VoidAsync(quietSince, FormattableString.Invariant($"open {minutes} minutes without a report"));
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SweepAsync();
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // The database may be away for a while; the fees wait in escrow for the next sweep.
                ServerLog.LostGameSweepFailed(log, e);
            }
        }
    }

    private async Task<int> VoidAsync(DateTime? quietSince, string reason)
    {
        await using var scope = scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<LostGames>().VoidAsync(quietSince, reason);
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
