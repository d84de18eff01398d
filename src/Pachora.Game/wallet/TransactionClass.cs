namespace Pachora.Game.Wallet;

/// <summary>One movement of the wallet in the reply of "getUserTransaction"; field names are the JSON keys.</summary>
public sealed class TransactionClass
{
    public string? transaction_id;
    public string? payer_id;

    /// <summary>UTC: year-month-day, "T", hour:minute:second, perhaps more.</summary>
    public string? transaction_time;

    public string? user_id;
    public string? owner_id;

    /// <summary>Where the coins came from: the kind of a credit, "wallet" for a debit.</summary>
    public string? from;

    /// <summary>Where they went: "wallet" for a credit, the kind of a debit.</summary>
    public string? to;

    public string? status;
    public int credit;
    public int debit;
    public int balance;

    /// <summary>1 a payment, 3 a referral, anything else a game.</summary>
    public int transaction_type;

    public int uncleared;
}
