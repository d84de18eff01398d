namespace Pachora.Engine;

/// <summary>Yielded from a routine: resume after this many seconds of unscaled time (a time scale of 0 does not hold it).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
