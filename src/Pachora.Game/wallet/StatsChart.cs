using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The chart of the statistics panel: per day of the last two weeks, the paid games played and won and the coins
/// won and lost, read from the wallet's movements (an entry fee is a game played, a prize a game won, a refund
/// gives back a void game's fee).
/// </summary>
public sealed class StatsChart : Component
{
    /// <summary>The days shown, today last.</summary>
    public const int DaysShown = 14;

    /// <summary>Where the bars go; its size is the chart's.</summary>
    public Node? Games;

    public Node? Coins;

    /// <summary>Says when the movements could not be read.</summary>
    public Text? Notice;

    /// <summary>The player's time zone; the machine's unless set.</summary>
    public TimeZoneInfo Zone = TimeZoneInfo.Local;

    /// <summary>The days drawn.</summary>
    public IReadOnlyList<DayFigures> Figures { get; private set; } = [];

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task? Loading { get; private set; }

    protected override void OnEnable() => Loading = LoadAsync();

    /// <summary>Each of <paramref name="days"/> days from <paramref name="first"/>, in <paramref name="zone"/>, added up.</summary>
    public static DayFigures[] Days(IEnumerable<TransactionClass> movements, TimeZoneInfo zone, DateOnly first, int days)
    {
        ArgumentNullException.ThrowIfNull(movements);
        ArgumentNullException.ThrowIfNull(zone);
        var figures = Enumerable.Range(0, days).Select(i => new DayFigures(first.AddDays(i), 0, 0, 0, 0)).ToArray();
        foreach (var t in movements)
        {
            if (StatementRow.Time(t.transaction_time) is not { } utc) continue;
            var i = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(utc, zone)).DayNumber - first.DayNumber;
            if (i < 0 || i >= days) continue;
            var f = figures[i];
            figures[i] = (t.credit > 0 ? t.from : t.to) switch
            {
                "entry_fee" => f with { Played = f.Played + 1, CoinsLost = f.CoinsLost + t.debit },
                "prize" => f with { Won = f.Won + 1, CoinsWon = f.CoinsWon + t.credit },
                "refund" => f with { Played = Math.Max(0, f.Played - 1), CoinsLost = Math.Max(0, f.CoinsLost - t.credit) },
                _ => f,
            };
        }
        return figures;
    }

    private async Task LoadAsync()
    {
        if (API.Instance.playerData is not { } player) return;
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, Zone));
        var first = today.AddDays(1 - DaysShown);
        var start = TimeZoneInfo.ConvertTimeToUtc(first.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), Zone);
        var end = TimeZoneInfo.ConvertTimeToUtc(today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), Zone);
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string>
        {
            ["user_id"] = player.id,
            ["from"] = start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["to"] = end.AddTicks(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        }, API.USER_TRANSACTION);
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        TransactionClass[]? all;
        try
        {
            all = JsonSerializer.Deserialize<TransactionClass[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            all = null;
        }
        Figures = Days(all ?? [], Zone, first, DaysShown);
        var days = Figures.Select(f => f.Day.Day.ToString(CultureInfo.InvariantCulture)).ToArray();
        Draw(Games, Figures.Select(f => (f.Played, f.Won)).ToArray(), days, Color.FromHex("#90CAF9"), Color.FromHex("#43A047"));
        Draw(Coins, Figures.Select(f => (f.CoinsLost, f.CoinsWon)).ToArray(), days, Color.FromHex("#EF9A9A"), Color.FromHex("#F9A825"));
        if (Notice != null)
        {
            Notice.Content = all == null ? "Could not load the chart." : "";
            Notice.Node.SetActive(all == null);
        }
    }

    // Two bars a day side by side, scaled to the largest value; the day's number under each pair.
    private static void Draw(Node? chart, (int A, int B)[] values, string[] days, Color a, Color b)
    {
        if (chart == null) return;
        foreach (var child in chart.Children.ToList()) child.Destroy();
        var size = chart.Size;
        var top = Math.Max(1, values.Max(v => Math.Max(v.A, v.B)));
        var slot = size.X / values.Length;
        var bar = slot * 0.36f;
        var floor = size.Y / 2f - 18f;
        var height = size.Y - 24f;
        for (var i = 0; i < values.Length; i++)
        {
            var x = -size.X / 2f + slot * (i + 0.5f);
            Bar(chart, $"A{i}", x - bar / 2f, floor, bar, height * values[i].A / top, a);
            Bar(chart, $"B{i}", x + bar / 2f, floor, bar, height * values[i].B / top, b);
            var day = chart.AddChild($"Day{i}");
            day.LocalPosition = new Vector2(x, floor + 10f);
            day.Size = new Vector2(slot, 16f);
            var text = day.AddComponent<Text>();
            text.Content = days[i];
            text.FontSize = 14f;
            text.Color = Color.FromHex("#607D8B");
        }
        var line = chart.AddChild("Floor");
        line.LocalPosition = new Vector2(0f, floor);
        line.Size = new Vector2(size.X, 2f);
        line.AddComponent<Image>().Color = Color.FromHex("#CFD8DC");
        var most = chart.AddChild("Most");
        most.LocalPosition = new Vector2(-size.X / 2f + 40f, -size.Y / 2f + 8f);
        most.Size = new Vector2(80f, 18f);
        var label = most.AddComponent<Text>();
        // The scale's top, unless there is nothing to scale.
        label.Content = values.Any(v => v.A > 0 || v.B > 0) ? top.ToString(CultureInfo.InvariantCulture) : "";
        label.FontSize = 14f;
        label.Color = Color.FromHex("#607D8B");
        label.Align = HorizontalAlign.Left;
    }

    private static void Bar(Node chart, string name, float x, float floor, float width, float height, Color color)
    {
        if (height <= 0f) return;
        var node = chart.AddChild(name);
        node.LocalPosition = new Vector2(x, floor - height / 2f);
        node.Size = new Vector2(width, height);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = Math.Min(3f, width / 2f);
    }
}
