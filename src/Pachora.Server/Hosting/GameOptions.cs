namespace Pachora.Server.Hosting;

/// <summary>What the game offers: fees, commission, rewards and the current client version.</summary>
public sealed class GameOptions
{
    public int[] Fees { get; set; } = [];

    /// <summary>The house's share of a pot, in percent.</summary>
    public int Commission { get; set; } = 10;

    public int WelcomeBonus { get; set; } = 20000;

    /// <summary>Coins of each daily claim, in claim order.</summary>
    public int[] DailyRewards { get; set; } = [];

    public string AppVersion { get; set; } = "1.0";

    public string AppUrl { get; set; } = "";

    /// <summary>"true" shows the redeem button of the menu.</summary>
    public string RedeemStatus { get; set; } = "false";

    public int MaxRecharge { get; set; } = 100000;

    /// <summary>Coins for one rewarded video watched to its end.</summary>
    public int AdReward { get; set; } = 250;

    /// <summary>How many rewarded videos pay in one UTC day.</summary>
    public int AdRewardsPerDay { get; set; } = 5;

    /// <summary>The seconds a rewarded video runs: a claim earlier than this after its ticket is refused.</summary>
    public int AdSeconds { get; set; } = 5;

    /// <summary>
    /// The most coins a wallet holds, its pending withdrawals included; at most half the integer limit, so that no
    /// sum of a balance and what it holds can overflow.
    /// </summary>
    public int MaxBalance { get; set; } = 1_000_000_000;

    /// <summary>False where games for money are not allowed: every fee is refused and the menu offers free play only.</summary>
    public bool PaidPlay { get; set; } = true;

    /// <summary>What the menu says while paid play is off.</summary>
    public string PaidPlayOffNote { get; set; } = "Games for money are not offered in your region.";

    /// <summary>Coins of each message pack of the shop, in shop order.</summary>
    public int[] ChatPrices { get; set; } = [];

    /// <summary>Coins of each emoji pack after the free first one, in shop order.</summary>
    public int[] EmojiPrices { get; set; } = [];
}
