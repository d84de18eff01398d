using System.Globalization;
using Microsoft.Extensions.Options;
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;

namespace Pachora.Server.Tests;

/// <summary>Password hashes run on threads of their own, a bounded number at once, below the request threads' priority.</summary>
public sealed class HashingGateTests
{
    private static HashingGate Gate(int concurrency, int queue, int nice = 10, bool idle = true) =>
        new(Options.Create(new ServerOptions { Limits = new LimitOptions { HashingConcurrency = concurrency, HashingQueue = queue, HashingNice = nice, HashingIdle = idle } }));

    private readonly record struct Seen(bool OnPool, int ThreadId, int Nice, int Policy);

    private const int SchedOther = 0, SchedIdle = 5;

    // The idle class by default; the nice value where the idle class is turned off.
    [Theory]
    [InlineData(true, SchedIdle, null)]
    [InlineData(false, SchedOther, 7)]
    public async Task A_hash_runs_off_the_pool_at_the_lower_priority_and_its_caller_goes_on_on_the_pool(bool idle, int policy, int? nice)
    {
        using var gate = Gate(concurrency: 2, queue: 4, nice: 7, idle: idle);
        // On the pool without a synchronization context, as a request runs.
        var (seen, afterOnPool, afterThread) = await Task.Run(async () =>
        {
            var s = await gate.RunAsync(() => new Seen(Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId, OwnStat(16), OwnStat(38)));
            return (s, Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId);
        });

        Assert.NotNull(seen);
        Assert.False(seen.Value.OnPool);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(policy, seen.Value.Policy);
            if (nice is not null)
                Assert.Equal(nice, seen.Value.Nice);
        }
        // The rest of the login must not run on the slow thread.
        Assert.True(afterOnPool);
        Assert.NotEqual(seen.Value.ThreadId, afterThread);
    }

    [Fact]
    public async Task No_more_than_the_set_number_run_at_once_and_past_the_queue_a_hash_is_refused_at_once()
    {
        using var gate = Gate(concurrency: 2, queue: 3);
        using var release = new ManualResetEventSlim();
        var running = 0;
        var most = 0;
        int Hold()
        {
            var now = Interlocked.Increment(ref running);
            lock (gate)
                most = Math.Max(most, now);
            release.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref running);
            return now;
        }

        var accepted = Enumerable.Range(0, 5).Select(_ => gate.RunAsync(Hold)).ToList();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, TimeSpan.FromSeconds(10)));
        var refused = await gate.RunAsync(Hold);
        Assert.Null(refused);

        release.Set();
        var results = await Task.WhenAll(accepted);
        Assert.All(results, r => Assert.NotNull(r));
        Assert.Equal(2, most);
        // The slots freed, the queue takes hashes again.
        Assert.NotNull(await gate.RunAsync(() => 1));
    }

    [Fact]
    public async Task A_hash_that_throws_fails_its_own_caller_only_and_the_thread_goes_on()
    {
        using var gate = Gate(concurrency: 1, queue: 2);
        var failing = gate.RunAsync<int>(() => throw new FormatException("bad stored hash"));
        var next = gate.RunAsync(() => 42);

        await Assert.ThrowsAsync<FormatException>(() => failing);
        Assert.Equal(42, await next);
        Assert.Equal(43, await gate.RunAsync(() => 43));
    }

    // A field of the thread's own stat line, counted from the state after the command name's closing parenthesis
    // (16: the nice value, field 19 of the line; 38: the scheduling policy, field 41).
    private static int OwnStat(int field)
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[field], CultureInfo.InvariantCulture);
    }
}
