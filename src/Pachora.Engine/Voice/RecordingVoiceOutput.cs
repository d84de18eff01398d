namespace Pachora.Engine.Voice;

/// <summary>
/// The voice output headless: keeps every frame written with the clock time it is heard at (played back to back,
/// each no earlier than it was written).
/// </summary>
public sealed class RecordingVoiceOutput(Func<double> clock) : IVoiceOutput
{
    private readonly List<(double HeardAt, short[] Frame)> frames = [];
    private double end = double.NegativeInfinity;

    public IReadOnlyList<(double HeardAt, short[] Frame)> Frames => frames;

    public void Write(ReadOnlySpan<short> frame)
    {
        var at = Math.Max(clock(), end);
        frames.Add((at, frame.ToArray()));
        end = at + frame.Length / (double)VoiceFormat.SampleRate;
    }

    /// <summary>The samples heard from <paramref name="from"/> (clock seconds) on.</summary>
    public short[] HeardSince(double from) => [.. frames.Where(f => f.HeardAt >= from).SelectMany(f => f.Frame)];
}
