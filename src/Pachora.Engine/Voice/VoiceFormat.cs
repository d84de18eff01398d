namespace Pachora.Engine.Voice;

/// <summary>The one format voice travels in: 48 kHz mono 16-bit, in frames of 20 ms.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48_000;

    public const int FrameMilliseconds = 20;

    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    public const double FrameSeconds = FrameMilliseconds / 1000.0;

    /// <summary>Speech bitrate: clear voice at a fraction of the relay's frame bound.</summary>
    public const int Bitrate = 24_000;
}
