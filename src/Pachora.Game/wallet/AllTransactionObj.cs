namespace Pachora.Game.Wallet;

/// <summary>One withdrawal request of "getAllTransaction"; field names are the JSON keys.</summary>
public sealed class AllTransactionObj
{
    public string? _id;
    public string? userId;

    /// <summary>The Paytm number; empty (or null) for a bank request.</summary>
    public string? paytm;

    /// <summary>"pending", "paid" or "rejected".</summary>
    public string? status;

    public int withdraw;

    /// <summary>The day it was asked for, as the server writes it.</summary>
    public string? date;
}
