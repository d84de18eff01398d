using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// Opens the payment page in the system browser through the world's address opener. The game has no web view of
/// its own: the page, its cookies and its cache belong to the browser.
/// </summary>
public sealed class BrowserOpener : Component
{
    public const string PagePath = "/Ludo/payment/index.php";

    /// <summary>Scheme and host of the payment page: the "PaymentHost" setting, else the game server's own.</summary>
    public static string PaymentHost
    {
        get
        {
            var set = GameSettings.Current.Get(nameof(PaymentHost));
            if (!string.IsNullOrWhiteSpace(set)) return set.TrimEnd('/');
            return new Uri(API.BaseUrl, UriKind.Absolute).GetLeftPart(UriPartial.Authority);
        }
    }

    /// <summary>The payment page without an amount.</summary>
    public void RechargeButtonClicked() => Open(PaymentHost + PagePath);

    /// <summary>The payment page showing <paramref name="amt"/>.</summary>
    public void WithdrawButtonClicked(int amt) => Open(PaymentHost + PagePath + "?amt=" + amt.ToString(CultureInfo.InvariantCulture));

    /// <summary>Nothing to clear: the browser keeps its own cache.</summary>
    public void OnClearCacheClicked() => World.Log.Info("The payment page's cache is the browser's own; nothing to clear here.");

    /// <summary>Opens <paramref name="url"/>; false when this world cannot open addresses or the address is refused.</summary>
    public bool Open(string url)
    {
        if (World.Services.TryGet<IUrlOpener>() is not { } opener)
        {
            World.Log.Warning("No address opener: the payment page is not opened.");
            return false;
        }
        try
        {
            opener.Open(url);
            return true;
        }
        catch (ArgumentException e)
        {
            World.Log.Warning("The payment page's address was refused: " + e.Message);
            return false;
        }
        catch (InvalidOperationException e)
        {
            World.Log.Warning("The payment page could not be opened: " + e.Message);
            return false;
        }
    }
}
