namespace Pachora.Game.Platform;

/// <summary>
/// A service that shows rewarded videos. Its result is only the player's side of the story: the coins come from the
/// game server, which pays a ticket it issued once the video's length has passed.
/// </summary>
public interface IRewardedAds
{
    /// <summary>Whether a video of <paramref name="placement"/> can be shown now.</summary>
    bool IsReady(string placement);

    /// <summary>Shows a video that runs at least <paramref name="seconds"/>; <paramref name="done"/> gets how it ended, on the frame loop.</summary>
    void Show(string placement, float seconds, Action<AdShowResult> done);
}
