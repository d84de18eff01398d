using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The statement: every movement of the wallet on one chosen day, in a table built one row per frame. The day is
/// the player's own (midnight to midnight where they are), and so are the times shown.
/// </summary>
public sealed class TransferAccDetails : Component
{
    public const float RowHeight = 40f;
    public const string NoRows = "Nothing moved on this day.";
    public const string LoadFailed = "Could not load the statement. Please try again.";

    /// <summary>The chosen day as "yyyy-MM-dd", written by the date picker.</summary>
    public Text? CalendarField;

    /// <summary>Where the rows go, one under the other.</summary>
    public Node? TableContent;

    /// <summary>Says that the day is empty or could not be read.</summary>
    public Text? Notice;

    /// <summary>Makes one row under the content node.</summary>
    public Func<Node, StatementRow, Node>? RowTemplate;

    /// <summary>The player's time zone; the machine's unless set.</summary>
    public TimeZoneInfo Zone = TimeZoneInfo.Local;

    /// <summary>The movements of the last load.</summary>
    public TransactionClass[] transactions = [];

    private readonly List<Node> rows = [];
    private bool busy;

    /// <summary>The day shown.</summary>
    public DateOnly Day { get; private set; }

    /// <summary>Whether a load is under way.</summary>
    public bool Loading => busy;

    protected override void OnEnable()
    {
        Day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, Zone));
        if (TableContent != null) TableContent.Size = TableContent.Size with { Y = 0f };
        LoadData();
    }

    protected override void OnDisable()
    {
        // A load cut short by closing leaves no overlay and no rows behind.
        StopAllRoutines();
        if (busy) LoaderPanelHandler.sharedInstance?.DisableLoader();
        busy = false;
        foreach (var row in rows) if (!row.IsDestroyed) row.Destroy();
        rows.Clear();
        if (TableContent != null) TableContent.Size = TableContent.Size with { Y = 0f };
    }

    /// <summary>The date picker: one day back, or on; never past today.</summary>
    public void StepDay(int days)
    {
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, Zone));
        var day = Day.AddDays(days);
        if (day > today) return;
        ShowDay(day);
    }

    /// <summary>Shows <paramref name="day"/>'s statement.</summary>
    public void ShowDay(DateOnly day)
    {
        Day = day;
        LoadData();
    }

    /// <summary>Loads the statement of the day in the date field.</summary>
    public void LoadData()
    {
        if (CalendarField != null) CalendarField.Content = Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        StopAllRoutines();
        StartRoutine(Load());
    }

    /// <summary>Clears the table and closes the screen.</summary>
    public void BackButtonClicked() => Node.SetActive(false);

    private IEnumerator Load()
    {
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        busy = true;
        if (Notice != null) Notice.Node.SetActive(false);
        // The rows of an earlier load go first, one per frame.
        while (rows.Count > 0)
        {
            var last = rows[^1];
            rows.RemoveAt(rows.Count - 1);
            if (!last.IsDestroyed) last.Destroy();
            yield return null;
        }
        if (TableContent != null) TableContent.Size = TableContent.Size with { Y = 0f };

        // The player's day in UTC: the server keeps UTC days, so both it touches are asked for and the rest left out.
        var start = TimeZoneInfo.ConvertTimeToUtc(Day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), Zone);
        var end = TimeZoneInfo.ConvertTimeToUtc(Day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), Zone);
        var player = API.Instance.playerData;
        var request = player == null ? Task.FromResult("") : API.Instance.CommunicateWithAPI(new Dictionary<string, string>
        {
            ["user_id"] = player.id,
            ["from"] = start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["to"] = end.AddTicks(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        }, API.USER_TRANSACTION);
        yield return new WaitUntil(() => request.IsCompleted);

        var all = Read(request.Result);
        transactions = all?.Where(t => StatementRow.Time(t.transaction_time) is { } at && at >= start && at < end).ToArray() ?? [];
        foreach (var t in transactions)
        {
            if (StatementRow.From(t, Zone) is not { } row || TableContent == null || RowTemplate == null) continue;
            var node = RowTemplate(TableContent, row);
            node.LocalPosition = new Vector2(TableContent.Size.X / 2f, RowHeight * (rows.Count + 0.5f));
            rows.Add(node);
            TableContent.Size = TableContent.Size with { Y = RowHeight * rows.Count };
            yield return null;
        }
        if (Notice != null)
        {
            Notice.Content = all == null ? LoadFailed : rows.Count == 0 ? NoRows : "";
            Notice.Node.SetActive(Notice.Content.Length > 0);
        }
        busy = false;
        loader?.DisableLoader();
    }

    private static TransactionClass[]? Read(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<TransactionClass[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
