namespace Pachora.Game.Wallet;

/// <summary>The body of "initiatePaymentViaPaytm": the coins to buy; field names are the JSON keys, in this order.</summary>
public sealed class RechargeDatabse
{
    public int amount;

    /// <summary>Always 4, a recharge.</summary>
    public int transaction_type = 4;

    public string userId = "";
}
