using System.Collections.Concurrent;

namespace Pachora.Rooms;

/// <summary>
/// Runs the work posted to one owner (a room, a lobby) one item at a time, in the order posted, on the thread pool.
/// Different owners run side by side; nothing is locked.
/// </summary>
internal sealed class Mailbox(Action<Exception> onError)
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _running;

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static box => ((Mailbox)box!).Drain(), this);
    }

    public Task<T> Call<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private void Drain()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) { onError(e); }
            }
            Volatile.Write(ref _running, 0);
            // Work posted between the last dequeue and the release would otherwise wait for the next post.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }
}
