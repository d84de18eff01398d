using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Game.Menu;

/// <summary>
/// The game's own stand-in for an ad network: a screen that says it is a sandbox video, counts its seconds down on
/// the frame clock and reports Finished at the end, or Skipped when the player closes it first.
/// </summary>
public sealed class SandboxRewardedAd : Component, IRewardedAds
{
    public const string Placement = "rewardedVideo";

    /// <summary>The screen the video plays on; hidden between videos.</summary>
    public Node? screen;

    /// <summary>"Your reward in N s", then what happened.</summary>
    public Text? countdown;

    /// <summary>The bar that fills as the video runs; its width grows from 0 to <see cref="barWidth"/>.</summary>
    public Node? bar;

    public float barWidth = 600f;

    private Action<AdShowResult>? done;
    private float left;
    private float length;

    public bool IsPlaying => done != null;

    public bool IsReady(string placement) => placement == Placement && !IsPlaying && screen != null;

    public void Show(string placement, float seconds, Action<AdShowResult> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!IsReady(placement))
        {
            result(AdShowResult.Failed);
            return;
        }
        done = result;
        length = Math.Max(1f, seconds);
        left = length;
        screen!.SetActive(true);
        screen.SetAsLastSibling();
        Show();
    }

    /// <summary>The screen's close button: the video ends before its time, with no reward.</summary>
    public void Skip() => End(AdShowResult.Skipped);

    protected override void Update()
    {
        if (done == null) return;
        left -= World.Time.UnscaledDeltaTime;
        if (left <= 0f) End(AdShowResult.Finished);
        else Show();
    }

    private void Show()
    {
        if (countdown != null)
            countdown.Content = "Your reward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
        if (bar != null) bar.Size = new System.Numerics.Vector2(barWidth * (1f - left / length), bar.Size.Y);
    }

    private void End(AdShowResult result)
    {
        var callback = done;
        if (callback == null) return;
        done = null;
        screen?.SetActive(false);
        callback(result);
    }
}
