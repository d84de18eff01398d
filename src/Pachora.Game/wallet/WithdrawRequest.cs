using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>The withdrawal screen: the Paytm and the bank form behind two toggles, and the requests still pending.</summary>
public sealed class WithdrawRequest : Component
{
    public Node? BankTransfer;
    public Node? WalletTransfer;

    /// <summary>Where the pending requests' rows go, one under the other.</summary>
    public Node? PendingContent;

    /// <summary>Says that there are none, or that they could not be read.</summary>
    public Text? PendingNotice;

    /// <summary>Makes one row for a request under the content node.</summary>
    public Func<Node, AllTransactionObj, Node>? RowTemplate;

    public float RowHeight = 64f;

    public const string NoPending = "No withdrawal is pending.";
    public const string PendingFailed = "Could not load your pending requests.";

    /// <summary>The pending requests shown, newest first.</summary>
    public IReadOnlyList<AllTransactionObj> Pending { get; private set; } = [];

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task? Loading { get; private set; }

    public void BankTransferToggle(bool on) => BankTransfer?.SetActive(on);

    public void PaytmTransferToggle(bool on) => WalletTransfer?.SetActive(on);

    protected override void OnEnable() => LoadPending();

    public void LoadPending() => Loading = LoadAsync();

    private async Task LoadAsync()
    {
        var api = API.Instance;
        if (api.playerData is not { } player) return;
        var reply = await api.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id }, API.GetAllTransaction);
        if (IsDestroyed) return;
        AllTransactionObj[]? all;
        try
        {
            all = JsonSerializer.Deserialize<AllTransactionObj[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            all = null;
        }
        Pending = all?.Where(w => w.status == "pending").ToArray() ?? [];
        if (PendingContent != null)
        {
            foreach (var row in PendingContent.Children.ToList()) row.Destroy();
            for (var i = 0; i < Pending.Count && RowTemplate != null; i++)
                RowTemplate(PendingContent, Pending[i]).LocalPosition = new System.Numerics.Vector2(PendingContent.Size.X / 2f, RowHeight * (i + 0.5f));
            PendingContent.Size = new System.Numerics.Vector2(PendingContent.Size.X, RowHeight * Pending.Count);
        }
        if (PendingNotice != null)
        {
            PendingNotice.Content = all == null ? PendingFailed : Pending.Count == 0 ? NoPending : "";
            PendingNotice.Node.SetActive(PendingNotice.Content.Length > 0);
        }
    }
}
