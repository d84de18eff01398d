using System.Diagnostics;
using HdrHistogram;

namespace Pachora.ChatLoad;

/// <summary>What one generator's clients counted; delivery latency from the sender's monotonic stamp (the same clock in every process of the machine).</summary>
public sealed class LoadStats
{
    private readonly LongConcurrentHistogram _latency = new(1, Stopwatch.Frequency * 60, 3);
    private int _measuring;

    public long Connected;
    public long ConnectFailures;
    public long Sent;
    public long Received;
    public long Refused;
    public long Statuses;
    /// <summary>Connections the service ended before the run did.</summary>
    public long ClosedEarly;

    public bool Measuring => Volatile.Read(ref _measuring) == 1;

    public void StartMeasuring() => Volatile.Write(ref _measuring, 1);

    public void StopMeasuring() => Volatile.Write(ref _measuring, 0);

    public void Arrived(long sentAt)
    {
        if (!Measuring) return;
        _latency.RecordValue(Math.Clamp(Stopwatch.GetTimestamp() - sentAt, 1, Stopwatch.Frequency * 60));
        Interlocked.Increment(ref Received);
    }

    public double LatencyMs(double percentile) => _latency.TotalCount == 0 ? 0 : _latency.GetValueAtPercentile(percentile) * 1000.0 / Stopwatch.Frequency;

    public double MaxMs => _latency.TotalCount == 0 ? 0 : _latency.GetMaxValue() * 1000.0 / Stopwatch.Frequency;
}
