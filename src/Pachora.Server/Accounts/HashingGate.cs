using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Bounds how many slow password hashes run at once, so that a flood of logins takes a few cores and
/// queues, while every other endpoint keeps the rest. Beyond the queue a login is refused at once.
/// </summary>
public sealed class HashingGate(IOptions<ServerOptions> options)
{
    private readonly int _concurrency = Math.Max(1, options.Value.Limits.HashingConcurrency);
    private readonly int _queue = Math.Max(0, options.Value.Limits.HashingQueue);
    private SemaphoreSlim? _slots;
    private int _inFlight;

    /// <summary>Runs <paramref name="hash"/> in a slot; null when the queue is full.</summary>
    public async Task<T?> RunAsync<T>(Func<T> hash) where T : struct
    {
        var slots = LazyInitializer.EnsureInitialized(ref _slots, () => new SemaphoreSlim(_concurrency, _concurrency));
        if (Interlocked.Increment(ref _inFlight) > _concurrency + _queue)
        {
            Interlocked.Decrement(ref _inFlight);
            return null;
        }
        try
        {
            await slots.WaitAsync();
            try
            {
                return hash();
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
