namespace Pachora.Engine.Voice;

/// <summary>
/// A microphone that hears a steady sine tone, paced by a clock: reading gives the samples of the time passed since
/// the last read. Silent before <see cref="ToneFrom"/> (seconds on that clock) when set.
/// </summary>
public sealed class ToneVoiceInput(Func<double> clock, double frequency = 440, short amplitude = 8000) : IVoiceInput
{
    private long produced;
    private double startedAt = double.NaN;

    public double Frequency { get; } = frequency;

    /// <summary>When the tone begins; before it the input gives silence.</summary>
    public double ToneFrom { get; set; } = double.NegativeInfinity;

    public bool Start()
    {
        startedAt = clock();
        produced = 0;
        return true;
    }

    public void Stop() => startedAt = double.NaN;

    public int Read(Span<short> into)
    {
        if (double.IsNaN(startedAt)) return 0;
        // Rounded: a clock of sums of frame times lands a hair short of whole samples.
        var due = (long)Math.Round((clock() - startedAt) * VoiceFormat.SampleRate);
        var n = (int)Math.Min(into.Length, Math.Max(0, due - produced));
        for (var i = 0; i < n; i++)
        {
            var t = (produced + i) / (double)VoiceFormat.SampleRate + startedAt;
            into[i] = t < ToneFrom ? (short)0 : (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * Frequency * t));
        }
        produced += n;
        return n;
    }

    public void Dispose() => Stop();
}
