using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The recharge form: an amount of coins, checked here against zero and the operator's limit of one recharge (the
/// server checks again), ordered from the server, and paid on the payment page in the browser.
/// </summary>
public sealed class RechargePanel : Component
{
    /// <summary>The amount field.</summary>
    public InputField? AmtText;

    /// <summary>The window hidden once the payment page is open; the panel's own node when not set.</summary>
    public Node? StoreObj;

    /// <summary>Shown once the payment page is open: pay there, then come back.</summary>
    public Node? PaymentNotice;

    public BrowserOpener? Opener;

    /// <summary>Says the limit of one recharge when the server gave it.</summary>
    public Text? LimitText;

    /// <summary>The most coins one recharge buys, as the server says; 0 while unknown (the server still checks).</summary>
    public int MaxRecharge;

    /// <summary>The recharge under way, for whoever waits for it.</summary>
    public Task<bool>? Recharging { get; private set; }

    protected override void OnEnable()
    {
        if (AmtText != null) AmtText.Content = "";
        LoadLimit();
    }

    /// <summary>The form's button: the typed amount.</summary>
    public void RechargeButonClicked()
    {
        var typed = AmtText?.Content.Trim() ?? "";
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
        {
            WalletAlert.Show(WalletText.BadRechargeAmount);
            return;
        }
        Recharge(amount, StoreObj ?? Node);
    }

    /// <summary>Orders <paramref name="amount"/> coins and opens its payment page; hides <paramref name="window"/> once it is open.</summary>
    public void Recharge(int amount, Node? window) => Recharging = RechargeAsync(amount, window);

    private async Task<bool> RechargeAsync(int amount, Node? window)
    {
        if (amount <= 0)
        {
            WalletAlert.Show(WalletText.RechargeAmountTooSmall);
            return false;
        }
        if (MaxRecharge > 0 && amount > MaxRecharge)
        {
            WalletAlert.Show(WalletText.RechargeAboveLimit(MaxRecharge));
            return false;
        }
        var api = API.Instance;
        if (api.playerData is not { } player) return false;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await api.CommunicateWithAPI(new RechargeDatabse { amount = amount, userId = player.id }, API.PAYTM_RECHARGE);
        }
        finally
        {
            loader?.DisableLoader();
        }
        if (ReadPage(reply) is not { } page)
        {
            WalletAlert.Show(WalletAlert.Reason(reply, WalletText.BadRechargeAmount));
            return false;
        }
        if (IsDestroyed) return false;
        if (Opener == null || !Opener.Open(page))
        {
            WalletAlert.Show(WalletText.NoBrowser);
            return false;
        }
        if (window is { IsDestroyed: false }) window.SetActive(false);
        if (PaymentNotice is { IsDestroyed: false }) PaymentNotice.SetActive(true);
        return true;
    }

    /// <summary>The payment page's address: the reply read as one JSON text holding an http or https address.</summary>
    public static string? ReadPage(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(reply) is { } text && Uri.TryCreate(text, UriKind.Absolute, out var uri)
                && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async void LoadLimit()
    {
        try
        {
            var settings = GameConfigrationController.Read(await API.Instance.CommunicateWithAPI(API.Tournmant_Setting));
            if (IsDestroyed || settings is not { maxRecharge: > 0 } s) return;
            MaxRecharge = s.maxRecharge;
            if (LimitText != null)
                LimitText.Content = string.Create(CultureInfo.InvariantCulture, $"From 1 to {MaxRecharge} coins at a time");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "reading the recharge limit");
        }
    }
}
