namespace Pachora.Game.Matchmaking;

/// <summary>The server's fee settings of paid rooms; field names are the JSON keys.</summary>
public sealed class TournmantSetting
{
    /// <summary>The allowed entry fees in coins, in the order the fee stepper walks them.</summary>
    public int[] type = [];

    /// <summary>The house's share of the pot in percent.</summary>
    public int commission;

    /// <summary>The most coins one recharge buys; 0 when the server did not say.</summary>
    public int maxRecharge;

    /// <summary>False where the operator turned games for money off; <see cref="paidPlayNote"/> says why.</summary>
    public bool paidPlay = true;

    public string? paidPlayNote;

    /// <summary>The shop's prices as the server charges them; empty when it did not say.</summary>
    public int[] chatPrices = [];

    public int[] emojiPrices = [];
}
