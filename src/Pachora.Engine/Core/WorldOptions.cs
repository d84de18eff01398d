namespace Pachora.Engine;

/// <summary>How a host makes its world.</summary>
public sealed class WorldOptions
{
    /// <summary>A label for logs and tests.</summary>
    public string Name { get; init; } = "device";

    /// <summary>Where the preferences file and the device's other files live; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    public IRandomSource? Random { get; init; }

    public DebugLog? Log { get; init; }
}
