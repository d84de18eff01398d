using System.Collections.Concurrent;

namespace Pachora.Engine;

/// <summary>
/// Queues continuations from any thread and runs them on the frame loop when the frame step drains them,
/// so every <c>await</c> in game code resumes on the frame loop.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly World world;

    internal FrameSynchronizationContext(World world) => this.world = world;

    /// <summary>Continuations waiting for the next drain.</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (world.IsFrameThread)
        {
            d(state);
            return;
        }
        // Another thread blocks until the frame loop has run the callback; the loop itself never waits.
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued when the drain began; what those queue runs next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, "a continuation on the frame loop");
            }
        }
    }
}
