namespace Pachora.Engine;

/// <summary>Yielded from a routine: resume after this many seconds of scaled time. One instance may be yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
