using Pachora.Rooms;

namespace Pachora.Server.Rooms;

/// <summary>The room service's result call inside the game server's process.</summary>
public sealed class ServerGameResults(IServiceScopeFactory scopes) : IGameResults
{
    public async Task<bool> ReportAsync(GameReport report, CancellationToken cancellation)
    {
        await using var scope = scopes.CreateAsyncScope();
        var outcome = await scope.ServiceProvider.GetRequiredService<RoomResultService>().SettleAsync(report);
        return outcome.IsTaken;
    }
}
