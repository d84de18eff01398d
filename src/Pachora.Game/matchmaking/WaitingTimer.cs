using System.Collections;
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The search's countdown on the match-making screen: the remaining whole seconds on its own label, and when the
/// time is up "No Player Found" for two seconds before the search is abandoned.
/// </summary>
public sealed class WaitingTimer : Component, IWaitingTimer
{
    public const string NodeName = "WaitingTimer";
    public const string NoPlayerFoundText = "No Player Found";
    public const string RedirectCall = nameof(RedirectToMainPage);

    /// <summary>How long "No Player Found" stays before the search is abandoned.</summary>
    public const float RedirectDelay = 2f;

    /// <summary>Remaining seconds.</summary>
    public float time;

    /// <summary>The label that says no player was found.</summary>
    public Text? NoPlayerFound;

    /// <summary>The label of this object, which shows the remaining seconds.</summary>
    public Text? label;

    private Routine? countdown;

    /// <summary>Seconds left on the countdown; 0 when it does not run.</summary>
    public float Remaining => IsRunning ? Math.Max(0f, time) : 0f;

    /// <summary>Whether a countdown is running.</summary>
    public bool IsRunning => countdown is { IsDone: false };

    protected override void OnEnable()
    {
        SetLabel("");
        if (NoPlayerFound != null) NoPlayerFound.Content = "";
        time = 0f;
    }

    protected override void OnDisable()
    {
        time = 0f;
        if (NoPlayerFound != null) NoPlayerFound.Content = "";
        // The routine itself stops with the node; the handle is let go so that a new start begins afresh.
        StopRoutine(countdown);
        countdown = null;
    }

    /// <summary>Starts the countdown at <paramref name="timer"/> seconds, replacing one that runs.</summary>
    public void startTimer(float timer)
    {
        time = timer;
        StopRoutine(countdown);
        countdown = null;
        if (!Node.ActiveInHierarchy)
        {
            World.Log.Warning("The waiting countdown was started while the match-making screen is hidden; it does not run.");
            return;
        }
        countdown = StartRoutine(Countdown());
    }

    /// <summary>Ends the search whose countdown ran out.</summary>
    public void RedirectToMainPage() =>
        PlayFabManager.Of(World)?.NoPlayerFound();

    private IEnumerator Countdown()
    {
        while (true)
        {
            // The first step is one frame after the start.
            yield return null;
            if (time < 0f || float.IsNaN(time))
            {
                if (NoPlayerFound != null) NoPlayerFound.Content = NoPlayerFoundText;
                CancelInvoke(RedirectCall);
                Invoke(RedirectCall, RedirectDelay, RedirectToMainPage);
                countdown = null;
                yield break;
            }
            time -= Time.DeltaTime;
            SetLabel(((int)MathF.Truncate(time)).ToString(CultureInfo.InvariantCulture));
        }
    }

    private void SetLabel(string text)
    {
        if (label != null) label.Content = text;
    }
}
