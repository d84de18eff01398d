using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Game.Wallet;

namespace Pachora.Game.Menu;

/// <summary>What a message-pack card and an emoji-pack card share: the price, the button and the purchase.</summary>
public abstract class ShopCard : Component
{
    public const string OwnedText = "Owned";
    public const string BuyText = "Buy";

    public Text? priceText;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;

    /// <summary>The purchase under way, for whoever waits for it.</summary>
    public Task<bool>? Buying { get; private set; }

    protected abstract string Kind { get; }

    /// <summary>Price from the server's list when it gave one, else the built-in one; "Owned" when the account has the pack.</summary>
    protected void Fill(int i, int[] serverPrices, IReadOnlyList<int> builtIn, string owned)
    {
        index = i;
        price = i < serverPrices.Length ? serverPrices[i] : builtIn[i];
        if (priceText != null) priceText.Content = PackShop.Price(price);
        SetOwned(owned.Length > 0 && owned.Contains($"'{i}'", StringComparison.Ordinal));
    }

    protected void Buy()
    {
        if (Buying is { IsCompleted: false }) return;
        Buying = BuyAsync();
    }

    private async Task<bool> BuyAsync()
    {
        if (GameManager.Instance.myPlayerData.GetCoins() < price)
        {
            WalletAlert.Show(PackShop.NotEnoughCoins(price));
            return false;
        }
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            var refusal = await PackShop.BuyAsync(Kind, index);
            if (refusal != null)
            {
                WalletAlert.Show(refusal);
                return false;
            }
            if (!IsDestroyed) SetOwned(true);
            return true;
        }
        finally
        {
            loader?.DisableLoader();
        }
    }

    private void SetOwned(bool owned)
    {
        if (button != null) button.Interactable = !owned;
        if (buttonText != null) buttonText.Content = owned ? OwnedText : BuyText;
    }
}
