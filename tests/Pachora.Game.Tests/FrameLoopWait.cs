using System.Diagnostics;
using Pachora.Engine;

namespace Pachora.Game.Tests;

/// <summary>Starts an awaitable inside a frame and steps frames in real time (a real socket is on the other end) until it completes.</summary>
internal static class FrameLoopWait
{
    public static T Run<T>(HeadlessHost host, Func<Task<T>> start, double seconds = 20)
    {
        var task = host.Run(start);
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the request did not complete");
        return task.Result;
    }
}
