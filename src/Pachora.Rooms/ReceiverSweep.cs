using Microsoft.Extensions.Hosting;

namespace Pachora.Rooms;

/// <summary>Once a second, frames from other nodes held behind a batch that never came are handed on without it.</summary>
internal sealed class ReceiverSweep(RoomService service) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) service.SweepReceiver();
        }
        catch (OperationCanceledException) { }
    }
}
