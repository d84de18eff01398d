namespace Pachora.Server.Wallet;

/// <summary>The kinds of ledger rows and the statement column each shows in.</summary>
public static class LedgerKinds
{
    public const string Welcome = "welcome";
    public const string Daily = "daily";
    public const string Recharge = "recharge";
    public const string WithdrawalHold = "withdrawal_hold";
    public const string WithdrawalReturn = "withdrawal_return";
    public const string EntryFee = "entry_fee";
    public const string Prize = "prize";
    public const string Commission = "commission";

    /// <summary>The house's stake for a bot seat of a paid room, and the pot a bot won.</summary>
    public const string HouseStake = "house_stake";
    public const string HouseWin = "house_win";

    /// <summary>A fee given back from a void game's escrow.</summary>
    public const string Refund = "refund";

    /// <summary>A shop pack bought by a player, and the house's row of the sale.</summary>
    public const string Pack = "pack";
    public const string PackSale = "pack_sale";
    /// <summary>The coins of a rewarded video, once per ticket and a few times a day.</summary>
    public const string AdReward = "ad_reward";

    /// <summary>The client's statement shows 1 as a payment, 3 as a referral and anything else as a game.</summary>
    public const int PaymentType = 1;
    public const int GameType = 2;
    public const int RechargeType = 4;
    public const int ShopType = 5;
}
