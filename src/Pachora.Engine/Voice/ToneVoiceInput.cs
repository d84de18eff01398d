namespace Pachora.Engine.Voice;

/// <summary>
/// A microphone that hears a steady sine tone, paced by a clock: reading gives the samples of the time passed since
/// the last read. Silent before <see cref="ToneFrom"/> (seconds on that clock) when set.
/// </summary>
public sealed class ToneVoiceInput(Func<double> clock, double frequency = 440, short amplitude = 8000) : PacedVoiceInput(clock)
{
    public double Frequency { get; } = frequency;

    /// <summary>When the tone begins; before it the input gives silence.</summary>
    public double ToneFrom { get; set; } = double.NegativeInfinity;

    protected override void Fill(Span<short> into, long first)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var t = (first + i) / (double)VoiceFormat.SampleRate + StartedAt;
            into[i] = t < ToneFrom ? (short)0 : (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * Frequency * t));
        }
    }
}
