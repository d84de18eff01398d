using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// A withdrawal form: the amount checked against the balance, the request recorded by the server (which holds the
/// amount), and only then the debit confirmed and the lower balance shown.
/// </summary>
public abstract class WithdrawalForm : Component
{
    /// <summary>The Paytm number or the bank account number.</summary>
    public InputField? AccountNo;

    public InputField? WithdrawField;

    /// <summary>Shows the balance while the form is shown.</summary>
    public Text? balance;

    /// <summary>Called after the server recorded a request.</summary>
    public Action? Submitted;

    // The key of a submission that got no reply, with the request it was sent with.
    private string? retryKey;
    private string? retryRequest;

    /// <summary>The submission under way, for whoever waits for it.</summary>
    public Task<bool>? Submitting { get; private set; }

    /// <summary>The fields that must not be empty.</summary>
    protected abstract IEnumerable<InputField?> Required { get; }

    /// <summary>The request of this form for <paramref name="amount"/>.</summary>
    protected abstract PaymentDatabse Request(PlayerData player, int amount);

    /// <summary>Empties the fields that a hidden form forgets.</summary>
    protected abstract void ClearFields();

    protected override void OnEnable()
    {
        if (balance != null) balance.Content = (API.Instance.playerData?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisable() => ClearFields();

    public void SubmitButtonCLicked()
    {
        if (Submitting is { IsCompleted: false }) return;
        Submitting = SubmitAsync();
    }

    private async Task<bool> SubmitAsync()
    {
        if (Required.Any(f => f == null || string.IsNullOrWhiteSpace(f.Content)))
        {
            WalletAlert.Show(WalletText.IncompleteForm);
            return false;
        }
        var api = API.Instance;
        if (api.playerData is not { } player) return false;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            if (!int.TryParse(WithdrawField!.Content.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            {
                WalletAlert.Show(WalletText.DataNotCorrect);
                return false;
            }
            if (amount <= 0)
            {
                WalletAlert.Show(WalletText.WithdrawTooSmall);
                return false;
            }
            if (amount > player.amount)
            {
                WalletAlert.Show(WalletText.WithdrawAboveBalance);
                return false;
            }
            var request = Request(player, amount);
            // A submission whose reply never came may have been recorded: sent again unchanged it keeps its key, so
            // the server answers the first one instead of holding the amount twice.
            var text = System.Text.Json.JsonSerializer.Serialize(request, API.Json);
            if (retryKey == null || retryRequest != text) retryKey = Guid.NewGuid().ToString("N");
            retryRequest = text;
            var reply = await api.CommunicateWithAPI(request, API.Request_Transaction, retryKey);
            if (string.IsNullOrEmpty(reply) || reply == API.Failed)
            {
                WalletAlert.Show(WalletText.NotSureSent);
                return false;
            }
            retryKey = null;
            retryRequest = null;
            if (!Recorded(reply))
            {
                WalletAlert.Show(WalletAlert.Reason(reply, WalletText.DataNotCorrect));
                return false;
            }
            // The server took the amount with the request; the debit confirms it and takes nothing more.
            await api.CommunicateWithAPI(new Dictionary<string, object> { ["user_id"] = player.id, ["transaction_type"] = 1, ["credit"] = 0, ["debit"] = amount }, API.ADD_BALANCE);
            if (await api.FetchBalance(player) is { } now) api.BalanceArrived(player, now);
            else player.SetAmt(Math.Max(0, player.amount - amount));
            WalletAlert.Show(WalletText.WithdrawSubmitted);
            if (!IsDestroyed)
            {
                ClearFields();
                if (balance != null) balance.Content = player.amount.ToString(CultureInfo.InvariantCulture);
            }
            Submitted?.Invoke();
            return true;
        }
        finally
        {
            loader?.DisableLoader();
        }
    }

    /// <summary>Whether the reply says the server recorded the request: a "message" of "true".</summary>
    public static bool Recorded(string reply)
    {
        try
        {
            return ServerReply.Message(ServerReply.Map(reply)) == "true";
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
