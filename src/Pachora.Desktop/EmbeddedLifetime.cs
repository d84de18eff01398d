using Microsoft.Extensions.Hosting;

namespace Pachora.Desktop;

/// <summary>
/// The embedded server's host lifetime: none of its own. A standalone server stops on Ctrl+C or a stop signal;
/// inside the game those belong to the game, which stops the server when its window closes.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
