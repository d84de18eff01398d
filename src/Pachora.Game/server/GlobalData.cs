using System.Globalization;
using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// The activity counters of the three modes (Classic, 1 Goti, 2 Goti): made up on the device, not read from the
/// server. Shown as 0 when the panel opens, then drifting within their ranges every 5 to 14 seconds.
/// </summary>
public sealed class GlobalData : Component
{
    private const string UpdateName = nameof(UpdateGameData);

    public int classic;
    public int oneGoti;
    public int twoGoti;

    public Text? classicText;
    public Text? oneGotiText;
    public Text? twoGotiText;

    /// <summary>Draws new values (shown at the next update) and schedules that update.</summary>
    public void FetchData()
    {
        classic = Between(10, 19);
        oneGoti = Between(20, 39);
        twoGoti = Between(5, 9);
        ScheduleUpdate();
    }

    public void UpdateGameData()
    {
        classic = Math.Clamp(Between(classic - 3, classic + 2), 10, 20);
        oneGoti = Math.Clamp(Between(oneGoti - 2, oneGoti + 4), 20, 40);
        twoGoti = Math.Clamp(Between(twoGoti - 4, twoGoti + 2), 5, 8);
        Show(classic, oneGoti, twoGoti);
        ScheduleUpdate();
    }

    protected override void OnEnable()
    {
        classic = oneGoti = twoGoti = 0;
        Show(0, 0, 0);
        FetchData();
    }

    protected override void OnDisable() => CancelInvoke(UpdateName);

    private void ScheduleUpdate() => Invoke(UpdateName, Between(5, 14), UpdateGameData);

    /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    private int Between(int low, int high) => World.Random.Range(low, high + 1);

    private void Show(int c, int one, int two)
    {
        if (classicText != null) classicText.Content = c.ToString(CultureInfo.InvariantCulture);
        if (oneGotiText != null) oneGotiText.Content = one.ToString(CultureInfo.InvariantCulture);
        if (twoGotiText != null) twoGotiText.Content = two.ToString(CultureInfo.InvariantCulture);
    }
}
