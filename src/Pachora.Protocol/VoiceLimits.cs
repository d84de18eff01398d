namespace Pachora.Protocol;

/// <summary>The voice relay's bounds.</summary>
public static class VoiceLimits
{
    /// <summary>An encoded frame's bytes: Opus speech at 20 ms is well under 200; its own ceiling is 1275.</summary>
    public const int MaxPayloadBytes = 400;

    /// <summary>A whole client frame: the hello with its token and names, or one packet.</summary>
    public const int MaxClientFrameBytes = 1024;

    /// <summary>Frames a second a speaker sends at 20 ms a frame.</summary>
    public const int FramesPerSecond = 50;

    /// <summary>Frames a speaker may send at once above the steady rate, for a stall on its side.</summary>
    public const int BurstFrames = 10;

    public const int MaxTokenLength = 200;
}
