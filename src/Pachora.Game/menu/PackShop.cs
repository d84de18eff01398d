using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Game.Wallet;

namespace Pachora.Game.Menu;

/// <summary>
/// The shop's requests to the game server: what the account owns, and a purchase, which the server debits through
/// its ledger once per pack. The player's record only follows what the server answered.
/// </summary>
public static class PackShop
{
    public const string Chat = "chat";
    public const string Emoji = "emoji";

    public const string LoadFailed = "Could not load the shop. Please try again.";

    public static string NotEnoughCoins(int price) =>
        string.Create(CultureInfo.InvariantCulture, $"Not enough coins: this pack costs {Price(price)}.");

    /// <summary>A price as the shop shows it: thousands apart by a blank, 1000 as "1 000".</summary>
    public static string Price(int price) =>
        price.ToString("0,0", CultureInfo.InvariantCulture).Replace(",", " ", StringComparison.Ordinal);

    /// <summary>Reads what the account owns into the player's record; false when the server did not say.</summary>
    public static async Task<bool> LoadOwnedAsync()
    {
        if (API.Instance.playerData is not { } player) return false;
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id }, API.OWNED_PACKS);
        return Take(reply) != null;
    }

    /// <summary>Buys a pack: null when the server sold it (or the account had it), else what to tell the player.</summary>
    public static async Task<string?> BuyAsync(string kind, int index)
    {
        if (API.Instance.playerData is not { } player) return WalletText.NoServer;
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, object> { ["userId"] = player.id, ["kind"] = kind, ["index"] = index }, API.BUY_PACK);
        if (Take(reply) is { } owned && (kind == Chat ? owned.chats : owned.emoji).Contains(index)) return null;
        return WalletAlert.Reason(reply, LoadFailed);
    }

    private static OwnedPacks? Take(string reply)
    {
        OwnedPacks? owned;
        try
        {
            owned = JsonSerializer.Deserialize<OwnedPacks>(reply, API.Json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (owned is not { message: "true" }) return null;
        GameManager.Instance.myPlayerData.SetOwnedPacks(owned.chats ?? [], owned.emoji ?? []);
        if (API.Instance.playerData is { } player) API.Instance.BalanceArrived(player, owned.balance);
        return owned;
    }
}
