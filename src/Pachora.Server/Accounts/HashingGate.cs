using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Runs the slow password hashes on threads of their own, a few at once and below the priority of the request
/// threads: a flood of logins queues here and takes only what the other endpoints leave, never a thread of the
/// pool. Beyond the queue a login is refused at once.
/// </summary>
public sealed class HashingGate : IDisposable
{
    private readonly int _concurrency;
    private readonly int _queue;
    private readonly int _nice;
    private readonly bool _idle;
    private readonly BlockingCollection<Action> _work = new();
    private readonly object _start = new();
    private Thread[]? _threads;
    private int _inFlight;

    public HashingGate(IOptions<ServerOptions> options)
    {
        var limits = options.Value.Limits;
        _concurrency = Math.Max(1, limits.HashingConcurrency);
        _queue = Math.Max(0, limits.HashingQueue);
        _nice = Math.Clamp(limits.HashingNice, 0, 19);
        _idle = limits.HashingIdle;
    }

    /// <summary>Runs <paramref name="hash"/> on a hashing thread; null when the queue is full.</summary>
    public Task<T?> RunAsync<T>(Func<T> hash) where T : struct
    {
        if (Interlocked.Increment(ref _inFlight) > _concurrency + _queue)
        {
            Interlocked.Decrement(ref _inFlight);
            return Task.FromResult<T?>(null);
        }
        EnsureStarted();
        // The caller goes on on the pool, not on the slow thread that finished its hash.
        var done = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                try
                {
                    done.TrySetResult(hash());
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            });
        }
        catch (InvalidOperationException)
        {
            // Stopping: nothing will take it.
            Interlocked.Decrement(ref _inFlight);
            throw new ObjectDisposedException(nameof(HashingGate));
        }
        return done.Task;
    }

    public void Dispose() => _work.CompleteAdding();

    private void EnsureStarted()
    {
        if (Volatile.Read(ref _threads) is not null)
            return;
        lock (_start)
        {
            if (_threads is not null)
                return;
            var threads = new Thread[_concurrency];
            for (var i = 0; i < threads.Length; i++)
            {
                threads[i] = new Thread(Loop) { IsBackground = true, Name = "password hashing", Priority = ThreadPriority.BelowNormal };
                threads[i].Start();
            }
            Volatile.Write(ref _threads, threads);
        }
    }

    private void Loop()
    {
        // Thread.Priority does not reach the scheduler on Linux; the thread's own class or nice value does.
        LowPriority.ApplyToCurrentThread(_nice, _idle);
        foreach (var work in _work.GetConsumingEnumerable())
            work();
    }
}
