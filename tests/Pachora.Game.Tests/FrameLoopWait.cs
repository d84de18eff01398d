using System.Diagnostics;
using Pachora.Engine;

namespace Pachora.Game.Tests;

/// <summary>Steps frames in real time, for waits on something real (a socket, a server) on the other end.</summary>
internal static class FrameLoopWait
{
    /// <summary>
    /// Steps frames a millisecond apart until <paramref name="done"/> holds; false once <paramref name="seconds"/>
    /// of wall-clock time have passed without it.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> done, double seconds)
    {
        var limit = TimeSpan.FromSeconds(seconds);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= limit) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts an awaitable inside a frame and steps frames until it completes.</summary>
    public static T Run<T>(HeadlessHost host, Func<Task<T>> start, double seconds = 20)
    {
        var task = host.Run(start);
        Assert.True(Until(host, () => task.IsCompleted, seconds), "the request did not complete");
        return task.Result;
    }
}
