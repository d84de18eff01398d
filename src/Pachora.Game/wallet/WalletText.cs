namespace Pachora.Game.Wallet;

/// <summary>What the wallet screens say.</summary>
public static class WalletText
{
    public const string BadRechargeAmount = "Please enter coorect details";
    public const string RechargeAmountTooSmall = "The amount should be greater than 0";
    public const string NoServer = "Could not reach the game server. Please try again.";
    public const string NoBrowser = "Could not open the payment page on this computer.";
    public const string IncompleteForm = "Incomplete form";
    public const string WithdrawTooSmall = "Withdraw Amount should be greater than 0";
    public const string WithdrawAboveBalance = "Withdraw Amount should be less than Balance";
    public const string DataNotCorrect = "Data not correct";
    public const string WithdrawSubmitted = "Request Successfully Submitted";
    /// <summary>
    /// No reply to a withdrawal request: it may or may not have been recorded. Submitted again unchanged it carries
    /// the same key, so the server records it once and answers what it recorded.
    /// </summary>
    public const string NotSureSent = "No reply from the game server. Submit again: a request is recorded only once.";

    /// <summary>The alert of an amount above the operator's limit of one recharge.</summary>
    public static string RechargeAboveLimit(int max) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"One recharge buys at most {max} coins");
}
