using Pachora.Engine;

namespace Pachora.Game.Wallet;

/// <summary>A store item: a fixed number of coins, bought through the recharge panel's flow.</summary>
public sealed class BuyItemControl : Component
{
    /// <summary>The item's coins.</summary>
    public int amount;

    public int index;

    public Text? priceText;

    /// <summary>The store window, hidden once the payment page is open.</summary>
    public Node? StoreObj;

    /// <summary>The panel whose checks and order the purchase goes through.</summary>
    public RechargePanel? Panel;

    public void buyItem()
    {
        if (Panel == null)
        {
            World.Log.Error("A store item has no recharge panel; nothing is bought.");
            return;
        }
        Panel.Recharge(amount, StoreObj);
    }
}
