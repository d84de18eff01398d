using Microsoft.Extensions.Hosting;

namespace Pachora.Rooms;

/// <summary>
/// Watches the cluster's members. Each node declared dead, and each node that comes, has the connections here check
/// their rooms: at once, and again a few times in the half minute after, since a room may be rebuilt on another node
/// (its old activation let go while the cluster settles) after the first check has passed. Connections sent nothing
/// for <see cref="Quiet"/> check too, whatever the cluster did.
/// </summary>
internal sealed class NodeWatch(IClusterMembershipService membership, RoomService service) : BackgroundService
{
    private static readonly TimeSpan[] Again = [TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(20)];

    /// <summary>How long a connection in a room may be sent nothing before it asks its room whether it still plays there.</summary>
    internal static readonly TimeSpan Quiet = TimeSpan.FromSeconds(5);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) => Task.WhenAll(WatchAsync(stoppingToken), QuietAsync(stoppingToken));

    private async Task QuietAsync(CancellationToken stoppingToken)
    {
        try
        {
            using var every = new PeriodicTimer(Quiet / 2);
            while (await every.WaitForNextTickAsync(stoppingToken)) service.CheckQuiet(Quiet);
        }
        catch (OperationCanceledException) { }
    }

    private async Task WatchAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        var active = new HashSet<SiloAddress>();
        CancellationTokenSource? checking = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var changed = false;
                foreach (var (silo, member) in snapshot.Members)
                {
                    if (member.Status == SiloStatus.Dead && dead.Add(silo)) changed = true;
                    // A node that came after this one started (the first snapshot only tells what is there).
                    if (member.Status == SiloStatus.Active && active.Add(silo) && dead.Count > 0) changed = true;
                }
                if (!changed) continue;
                // A newer change starts the checks over.
                if (checking is not null) await checking.CancelAsync();
                checking?.Dispose();
                checking = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                service.NodeLost();
                _ = CheckAgainAsync(checking.Token);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            checking?.Dispose();
        }
    }

    private async Task CheckAgainAsync(CancellationToken cancellation)
    {
        try
        {
            foreach (var wait in Again)
            {
                await Task.Delay(wait, cancellation);
                service.NodeLost();
            }
        }
        catch (OperationCanceledException) { }
    }
}
