namespace Pachora.Engine;

/// <summary>The host's frame pacing; headless hosts have none and run unpaced.</summary>
public interface IFrameRate
{
    /// <summary>Frames per second the host aims for.</summary>
    int TargetFrameRate { get; set; }
}
