namespace Pachora.Game.Platform;

/// <summary>How a rewarded video ended.</summary>
public enum AdShowResult
{
    Failed,
    Skipped,
    Finished,
}
