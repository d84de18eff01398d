namespace Pachora.Game.Tests;

/// <summary>What a stretch of voice holds: the power at one frequency (Goertzel) and the pitch by zero crossings.</summary>
internal static class VoiceTone
{
    public const int Rate = 48_000;

    /// <summary>The mean power of the signal's component at <paramref name="frequency"/>, in the samples' units squared.</summary>
    public static double Power(ReadOnlySpan<short> samples, double frequency)
    {
        if (samples.Length == 0) return 0;
        var k = 2 * Math.Cos(2 * Math.PI * frequency / Rate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return power / ((double)samples.Length * samples.Length / 4);
    }

    /// <summary>The frequency the rising zero crossings say, over the samples given.</summary>
    public static double Pitch(ReadOnlySpan<short> samples)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] >= 0 || samples[i] < 0) continue;
            if (first < 0) first = i;
            else crossings++;
            last = i;
        }
        return crossings == 0 ? 0 : crossings * (double)Rate / (last - first);
    }
}
