/*
 * Shows the player's deposit limits, saves new ones and starts a break or self-exclusion. Opening
 * the window reads the limits; a save or a confirmed pause sends its own request, and all go
 * through Run, which allows one at a time. A pause takes two steps: Ask keeps the request and
 * shows the question, then ConfirmPause sends it or CancelPause drops it. An accepted reply
 * carries the whole state, so Show redraws the fields and the status from it alone.
 */
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Server;
using Pachora.Game.Wallet;

namespace Pachora.Game.Menu;

/// <summary>
/// The window of play within bounds: deposit limits per day, week and month, a break of 24 hours, 7 or 30 days, and
/// a self-exclusion of 6 months or for good. The server keeps and enforces them; a pause is asked to be confirmed,
/// since it cannot be undone.
/// </summary>
public sealed class PlayLimitsWindow : Component
{
    public const string LoadFailed = "Could not read your limits. Please try again.";
    public const string BadLimit = "A limit is a whole number of coins, 0 for none.";
    public const string Saved = "Your limits are saved.";

    public InputField? DayField;
    public InputField? WeekField;
    public InputField? MonthField;

    /// <summary>The limits in force, what waits, and the deposits counted now.</summary>
    public Text? status;

    /// <summary>The question a pause asks first, and its text.</summary>
    public Node? confirm;
    public Text? confirmText;

    /// <summary>Told after a pause began, so that the menu hides its paid games.</summary>
    public Action? Paused;

    /// <summary>
    /// Stays set after the request ends; the result is true only when limits came back and were
    /// shown.
    /// </summary>
    public Task<bool>? Working { get; private set; }

    /// <summary>
    /// The last accepted reply, null until the first one; RunAsync checks it before replacing the
    /// status text.
    /// </summary>
    public PlayLimits? Limits { get; private set; }

    /// <summary>
    /// Set by Ask, emptied by confirming or cancelling; null when no pause waits for an answer.
    /// </summary>
    private Func<Task<(PlayLimits?, string)>>? pendingPause;

    protected override void OnEnable()
    {
        confirm?.SetActive(false);
        Run(PlayLimitRequests.GetAsync, LoadFailed, null);
    }

    public void SaveLimits()
    {
        // One request carries all three limits, so a single unreadable field stops the save.
        if (!Read(DayField, out var day) || !Read(WeekField, out var week) || !Read(MonthField, out var month))
        {
            WalletAlert.Show(BadLimit);
            return;
        }
        Run(() => PlayLimitRequests.SetDepositLimitsAsync(day, week, month), null, Saved);
    }

    public void AskCoolOff(int days) =>
        Ask(string.Create(CultureInfo.InvariantCulture, $"No paid games and no recharge for {(days == 1 ? "24 hours" : days + " days")}. Withdrawals stay open. A break cannot be ended early."),
            () => PlayLimitRequests.CoolOffAsync(days));

    public void AskSelfExclusion(string period) =>
        Ask((period == "permanent" ? "No paid games and no recharge, for good." : "No paid games and no recharge for 6 months.") + " Withdrawals of your coins stay open. This cannot be undone.",
            () => PlayLimitRequests.SelfExcludeAsync(period));

    public void ConfirmPause()
    {
        confirm?.SetActive(false);
        if (pendingPause is not { } pause) return;
        // Emptied before sending, so a second press finds nothing to send.
        pendingPause = null;
        Run(pause, null, null, paused: true);
    }

    public void CancelPause()
    {
        pendingPause = null;
        confirm?.SetActive(false);
    }

    private void Ask(string question, Func<Task<(PlayLimits?, string)>> pause)
    {
        pendingPause = pause;
        if (confirmText != null) confirmText.Content = question;
        confirm?.SetActive(true);
    }

    private void Run(Func<Task<(PlayLimits?, string)>> request, string? failed, string? done, bool paused = false)
    {
        if (Working is { IsCompleted: false }) return;
        Working = RunAsync(request, failed, done, paused);
    }

    private async Task<bool> RunAsync(Func<Task<(PlayLimits?, string)>> request, string? failed, string? done, bool paused)
    {
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            var (limits, reply) = await request();
            // The window may be destroyed during the wait; its texts are then left alone, and the
            // finally block still hides the loader.
            if (IsDestroyed) return false;
            if (limits == null)
            {
                // Only the load passes a fixed text; a save or a pause takes its reason from the
                // server's reply.
                var why = failed ?? WalletAlert.Reason(reply, LoadFailed);
                WalletAlert.Show(why);
                // A load that failed says so in place of what an earlier one showed.
                if ((failed != null || Limits == null) && status != null) status.Content = why;
                return false;
            }
            Show(limits);
            // A waiting limit of 0 also counts here, since only null means that nothing waits.
            if (done != null) WalletAlert.Show(limits.nextDay != null || limits.nextWeek != null || limits.nextMonth != null ? done + " Higher limits apply 24 hours after you asked." : done);
            if (paused) Paused?.Invoke();
            return true;
        }
        finally
        {
            loader?.DisableLoader();
        }
    }

    private void Show(PlayLimits limits)
    {
        Limits = limits;
        // The fields show the limits in force; a higher one still waiting appears only in the
        // status.
        if (DayField != null) DayField.Content = Shown(limits.day);
        if (WeekField != null) WeekField.Content = Shown(limits.week);
        if (MonthField != null) MonthField.Content = Shown(limits.month);
        if (status == null) return;
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"Deposited: {limits.depositedDay} in 24 hours, {limits.depositedWeek} in 7 days, {limits.depositedMonth} in 30 days."),
        };
        void Waiting(string name, int? next, string? at)
        {
            // With next at 0 the weekly line reads "The weekly limit becomes none at ..."; null
            // adds no line.
            if (next is { } n) lines.Add(string.Create(CultureInfo.InvariantCulture, $"The {name} limit becomes {(n == 0 ? "none" : n.ToString(CultureInfo.InvariantCulture))} at {at} UTC."));
        }
        Waiting("daily", limits.nextDay, limits.nextDayAt);
        Waiting("weekly", limits.nextWeek, limits.nextWeekAt);
        Waiting("monthly", limits.nextMonth, limits.nextMonthAt);
        if (limits.PausedText() is { } paused) lines.Add(paused);
        status.Content = string.Join("\n", lines);
    }

    /// <summary>
    /// Mirrors Read: 0 is shown as an empty field, and an empty field is read back as 0.
    /// </summary>
    private static string Shown(int limit) => limit == 0 ? "" : limit.ToString(CultureInfo.InvariantCulture);

    private static bool Read(InputField? field, out int limit)
    {
        var text = field?.Content.Trim() ?? "";
        if (text.Length == 0)
        {
            limit = 0;
            return true;
        }
        // NumberStyles.None takes digits only, so "-5", "1 000" and "2.5" are refused, as is a
        // number above 2147483647.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit);
    }
}
