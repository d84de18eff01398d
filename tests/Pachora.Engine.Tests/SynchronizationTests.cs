/*
 * Checks the border between the frame loop and other threads. Awaited work that ends elsewhere
 * must continue inside a step on the loop's thread, and changing a node from a foreign thread must
 * throw. Events order the threads, so no test relies on sleeping.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class SynchronizationTests
{
    [Fact]
    public void An_await_of_work_on_another_thread_continues_on_the_frame_loop_during_a_step()
    {
        using var host = new HeadlessHost();
        var worker = host.Run(() => host.World.CreateNode("w").AddComponent<Worker>());
        var steps = new List<(bool FrameThread, bool InFrame, int Thread)>();
        var loopThread = Environment.CurrentManagedThreadId;
        // Holds the pool task back until the first step is over, so the await cannot finish early.
        var release = new ManualResetEventSlim();

        async Task Flow()
        {
            var otherThread = await Task.Run(() =>
            {
                release.Wait();
                return Environment.CurrentManagedThreadId;
            });
            steps.Add((host.World.IsFrameThread, host.World.InFrame, otherThread));
            await Task.Yield();
            steps.Add((host.World.IsFrameThread, host.World.InFrame, Environment.CurrentManagedThreadId));
        }

        Task flow = null!;
        host.Run(() => worker.Invoke("go", 0f, () => flow = Flow()));
        host.Step();
        release.Set();
        // Waits until the continuation is queued; the empty list then shows that queuing alone
        // does not run it.
        Assert.True(SpinWait.SpinUntil(() => host.World.Context.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.Empty(steps);

        host.Step();
        Assert.Single(steps);
        Assert.True(steps[0].FrameThread && steps[0].InFrame);
        // The first entry stores the pool thread's id, proving the work really ran elsewhere.
        Assert.NotEqual(loopThread, steps[0].Thread);

        // What a continuation queues waits for the next frame.
        host.Step();
        Assert.Equal(2, steps.Count);
        Assert.Equal((true, true, loopThread), steps[1]);
        Assert.True(flow.IsCompletedSuccessfully);
    }

    [Fact]
    public void Touching_the_tree_from_another_thread_throws_at_once()
    {
        using var host = new HeadlessHost();
        var node = host.Run(() => host.World.CreateNode("n"));
        Exception? error = null;
        // The exception is recorded inside the thread, because one left unhandled there would end
        // the process.
        var thread = new Thread(() => error = Record.Exception(() => node.SetActive(false)));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.True(node.ActiveSelf);
    }
}
