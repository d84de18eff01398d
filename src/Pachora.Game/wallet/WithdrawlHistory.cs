/*
 * Fetches the player's withdrawal requests when the panel is enabled and stacks one row per
 * request under Content, in reply order. OnEnable starts LoadAsync; OnDisable destroys the rows
 * and sets the content height back to zero. Both work on the rows list, whose count places the
 * next row and sizes the content.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>Every withdrawal request with where it goes, its amount, its status and its day; loaded when shown.</summary>
public sealed class WithdrawlHistory : Component
{
    public const float RowHeight = 64f;
    public const string NoRows = "You have not asked for a withdrawal yet.";
    public const string LoadFailed = "Could not load your withdrawals. Please try again.";

    /// <summary>Makes one row under the content node.</summary>
    public Func<Node, WithdrawlObject>? RowTemplate;

    public Node? Content;

    public Text? Notice;

    public readonly List<WithdrawlObject> rows = [];

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task? Loading { get; private set; }

    protected override void OnEnable()
    {
        rows.Clear();
        Loading = LoadAsync();
    }

    protected override void OnDisable()
    {
        // Destroy the nodes before clearing the list, which is what this class uses to find them
        // again.
        foreach (var row in rows) if (!row.IsDestroyed) row.Node.Destroy();
        rows.Clear();
        if (Content != null) Content.Size = Content.Size with { Y = 0f };
    }

    private async Task LoadAsync()
    {
        var loader = LoaderPanelHandler.sharedInstance;
        if (API.Instance.playerData is not { } player) return;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id }, API.GetAllTransaction);
        }
        finally
        {
            loader?.DisableLoader();
        }
        // Rows added after the panel was hidden would miss the cleanup in OnDisable.
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        AllTransactionObj[]? all;
        try
        {
            all = JsonSerializer.Deserialize<AllTransactionObj[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            all = null;
        }
        foreach (var w in all ?? [])
        {
            if (Content == null || RowTemplate == null) break;
            var row = RowTemplate(Content);
            // A bank request has no Paytm number, whether the server sends it empty or as null.
            row.mode!.Content = string.IsNullOrEmpty(w.paytm) ? "Bank" : "PayTm";
            row.Amount!.Content = w.withdraw.ToString(CultureInfo.InvariantCulture);
            row.status!.Content = w.status ?? "";
            row.Remark!.Content = string.IsNullOrEmpty(w.paytm) ? w.date ?? "" : w.paytm + "  " + w.date;
            // The count is read before the row is added, so it is the row's index: the centres
            // fall at 32, 96, 160, and after three rows the content is 192 high.
            row.Node.LocalPosition = new Vector2(Content.Size.X / 2f, RowHeight * (rows.Count + 0.5f));
            rows.Add(row);
            Content.Size = Content.Size with { Y = RowHeight * rows.Count };
        }
        if (Notice != null)
        {
            // Null means unreadable JSON or a literal null; an empty array is a valid reply and
            // gives NoRows.
            Notice.Content = all == null ? LoadFailed : rows.Count == 0 ? NoRows : "";
            Notice.Node.SetActive(Notice.Content.Length > 0);
        }
    }
}
