using Microsoft.Extensions.Hosting;

namespace Pachora.Rooms;

/// <summary>Watches the cluster's members; each node declared dead has the connections here check their rooms.</summary>
internal sealed class NodeWatch(IClusterMembershipService membership, RoomService service) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var lost = false;
                foreach (var (silo, member) in snapshot.Members)
                    if (member.Status == SiloStatus.Dead && dead.Add(silo)) lost = true;
                if (lost) service.NodeLost();
            }
        }
        catch (OperationCanceledException) { }
    }
}
