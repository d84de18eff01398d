namespace Pachora.Engine;

public sealed class HeadlessHostOptions
{
    public string Name { get; init; } = "device";

    /// <summary>Seed of the world's random source; the same seed plays the same game.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds of each stepped frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>A folder for preferences and other files; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    public string AppVersion { get; init; } = "1.0";

    /// <summary>An exception caught by the frame loop fails the step that caught it.</summary>
    public bool FailOnError { get; init; } = true;

    /// <summary>Keep a record of every sound played (for tests); without it the device is silent, like one with no audio.</summary>
    public bool RecordAudio { get; init; } = true;
}
