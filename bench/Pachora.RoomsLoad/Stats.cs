using System.Diagnostics;
using HdrHistogram;

namespace Pachora.RoomsLoad;

/// <summary>What the clients of one run counted and measured, shared by all of them (one process, one monotonic clock).</summary>
public sealed class Stats
{
    private readonly LongConcurrentHistogram _fanout = new(1, Stopwatch.Frequency * 60, 3);
    private readonly LongConcurrentHistogram _back = new(1, Stopwatch.Frequency * 600, 3);
    private int _measuring;
    private int _stopping;
    private int _refusalsLogged;

    public long Events;
    public long EventsTotal;
    public long Fanouts;
    public long Refused;
    public long GamesFinished;
    public long GamesLost;
    public long Lost;
    public long CameBack;
    public long NeverBack;
    public long Reconnected;
    public long RejoinRefusals;
    public long Connected;
    public long ConnectFailures;
    public long JoinFailures;
    public long Dropped;
    public long RoomSteps;
    public long ServiceErrors;
    public long ReplicaFaults;

    public bool Measuring => Volatile.Read(ref _measuring) == 1;

    /// <summary>Time is up: nobody starts anything new.</summary>
    public bool Stopping => Volatile.Read(ref _stopping) == 1;

    public void StartMeasuring() => Volatile.Write(ref _measuring, 1);

    public void Stop()
    {
        Volatile.Write(ref _measuring, 0);
        Volatile.Write(ref _stopping, 1);
    }

    /// <summary>An event a client sent, stamped with <paramref name="sentAt"/>, reached another client of its room now.</summary>
    public void Arrived(long sentAt)
    {
        if (!Measuring) return;
        var elapsed = Stopwatch.GetTimestamp() - sentAt;
        _fanout.RecordValue(Math.Clamp(elapsed, 1, Stopwatch.Frequency * 60));
        Interlocked.Increment(ref Fanouts);
    }

    public void Sent()
    {
        Interlocked.Increment(ref EventsTotal);
        if (Measuring) Interlocked.Increment(ref Events);
    }

    public void Refusal(byte code, string reason)
    {
        Interlocked.Increment(ref Refused);
        // A few reasons are enough to find the fault; a flood of them is not.
        if (Interlocked.Increment(ref _refusalsLogged) <= 10) Console.Error.WriteLine($"refused: event {code}: {reason}");
    }

    /// <summary>A client whose connection went at <paramref name="lostAt"/> is back in its room now.</summary>
    public void Back(long lostAt)
    {
        _back.RecordValue(Math.Clamp(Stopwatch.GetTimestamp() - lostAt, 1, Stopwatch.Frequency * 600));
        Interlocked.Increment(ref CameBack);
    }

    public long[][] FanoutBuckets() => Buckets.Of(_fanout);

    public long[][] BackBuckets() => Buckets.Of(_back);

    /// <summary>The counts by their names in the run's line, for a generator's part.</summary>
    public Dictionary<string, long> Counts() => new(StringComparer.Ordinal)
    {
        ["connected"] = Interlocked.Read(ref Connected),
        ["events"] = Interlocked.Read(ref Events),
        ["fanouts"] = Interlocked.Read(ref Fanouts),
        ["refused"] = Interlocked.Read(ref Refused),
        ["games"] = Interlocked.Read(ref GamesFinished),
        ["gamesLost"] = Interlocked.Read(ref GamesLost),
        ["lostInRoom"] = Interlocked.Read(ref Lost),
        ["cameBack"] = Interlocked.Read(ref CameBack),
        ["neverBack"] = Interlocked.Read(ref NeverBack),
        ["reconnects"] = Interlocked.Read(ref Reconnected),
        ["rejoinRefusals"] = Interlocked.Read(ref RejoinRefusals),
        ["connectFailures"] = Interlocked.Read(ref ConnectFailures),
        ["joinFailures"] = Interlocked.Read(ref JoinFailures),
        ["dropped"] = Interlocked.Read(ref Dropped),
        ["roomSteps"] = Interlocked.Read(ref RoomSteps),
        ["serviceErrors"] = Interlocked.Read(ref ServiceErrors),
        ["replicaFaults"] = Interlocked.Read(ref ReplicaFaults),
    };
}
