namespace Pachora.Engine.Voice;

/// <summary>
/// A made-up microphone paced by a clock as a real one is: each read gives the samples of the time passed since the
/// last one, made by <see cref="Fill"/>.
/// </summary>
public abstract class PacedVoiceInput(Func<double> clock) : IVoiceInput
{
    private readonly Func<double> clock = clock ?? throw new ArgumentNullException(nameof(clock));
    private long produced;

    /// <summary>When capture started, on the clock; NaN while stopped.</summary>
    protected double StartedAt { get; private set; } = double.NaN;

    public bool Start()
    {
        StartedAt = clock();
        produced = 0;
        return true;
    }

    public void Stop() => StartedAt = double.NaN;

    public int Read(Span<short> into)
    {
        if (double.IsNaN(StartedAt)) return 0;
        // Rounded: a clock of sums of frame times lands a hair short of whole samples.
        var due = (long)Math.Round((clock() - StartedAt) * VoiceFormat.SampleRate);
        var n = (int)Math.Min(into.Length, Math.Max(0, due - produced));
        Fill(into[..n], produced);
        produced += n;
        return n;
    }

    /// <summary>Writes the samples numbered from <paramref name="first"/> (counted from the start) into <paramref name="into"/>.</summary>
    protected abstract void Fill(Span<short> into, long first);

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
