/*
 * Gives the server's events fixed ids, levels and texts, with the method bodies written by the
 * logging source generator. Callers pass their own logger, so the category is theirs and the class
 * keeps no state. Placeholders become named fields in structured output such as the JSON console,
 * so renaming one changes what log queries see. A level that is switched off costs little, because
 * the generated code tests it before formatting.
 */
namespace Pachora.Server.Hosting;

/// <summary>
/// Every line the server writes of its own. Ids and reasons only: never a password, code, token,
/// secret, phone number or request body.
/// </summary>
public static partial class ServerLog
{
    [LoggerMessage(1, LogLevel.Information, "Login of account {AccountId} by {Method}")]
    public static partial void LoggedIn(ILogger logger, string accountId, string method);

    /// <summary>
    /// Takes no account id, so the reason is the one detail written.
    /// </summary>
    [LoggerMessage(2, LogLevel.Information, "Login refused: {Reason}")]
    public static partial void LoginRefused(ILogger logger, string reason);

    /// <summary>
    /// A warning, unlike a single refused login, which is logged as information.
    /// </summary>
    [LoggerMessage(3, LogLevel.Warning, "Account {AccountId} locked after {Failures} wrong passwords")]
    public static partial void LockedOut(ILogger logger, string accountId, int failures);

    [LoggerMessage(4, LogLevel.Information, "Account {AccountId} created ({LoggedType})")]
    public static partial void AccountCreated(ILogger logger, string accountId, string loggedType);

    [LoggerMessage(5, LogLevel.Information, "Password of account {AccountId} changed; its sessions ended")]
    public static partial void PasswordChanged(ILogger logger, string accountId);

    [LoggerMessage(6, LogLevel.Information, "Password hash of account {AccountId} upgraded")]
    public static partial void HashUpgraded(ILogger logger, string accountId);

    /// <summary>
    /// Kind and reference are free text from the caller and must keep to the rule above.
    /// </summary>
    [LoggerMessage(7, LogLevel.Information, "{Kind} of {Amount} for account {AccountId} ({Reference})")]
    public static partial void Moved(ILogger logger, string kind, int amount, string accountId, string reference);

    // The most frequent money move of all, and in the ledger already: at debug, where it costs the join nothing.
    [LoggerMessage(16, LogLevel.Debug, "{Kind} of {Amount} for account {AccountId} ({Reference})")]
    public static partial void Joined(ILogger logger, string kind, int amount, string accountId, string reference);

    [LoggerMessage(8, LogLevel.Information, "Refused {Endpoint} for account {AccountId}: {Reason}")]
    public static partial void Refused(ILogger logger, string endpoint, string accountId, string reason);

    [LoggerMessage(9, LogLevel.Information, "Tournament {TournamentId} over: prize {Prize} to {AccountId}, commission {Commission}")]
    public static partial void TournamentOver(ILogger logger, string tournamentId, int prize, string accountId, int commission);

    [LoggerMessage(10, LogLevel.Warning, "Bad request on {Path}: {Reason}")]
    public static partial void BadRequest(ILogger logger, string path, string reason);

    /// <summary>
    /// Written by ServerApp.Build as its last step, with "SQLite" or "PostgreSQL" as the provider.
    /// </summary>
    [LoggerMessage(11, LogLevel.Information, "Storage: {Provider}, data folder {DataFolder}")]
    public static partial void Storage(ILogger logger, string provider, string dataFolder);

    /// <summary>
    /// Has no parameter but the logger, so neither the code nor the phone number can reach the log
    /// through it.
    /// </summary>
    [LoggerMessage(12, LogLevel.Information, "One-time code sent for a sign-in or reset")]
    public static partial void CodeSent(ILogger logger);

    /// <summary>
    /// The exception goes to the logger beside the message, and console output includes its text
    /// and stack; exception messages must therefore hold no secrets either.
    /// </summary>
    [LoggerMessage(13, LogLevel.Error, "Request to {Path} failed")]
    public static partial void Failed(ILogger logger, string path, Exception exception);

    [LoggerMessage(14, LogLevel.Warning, "Checkpoint of the SQLite log failed; the next commit tries again")]
    public static partial void CheckpointFailed(ILogger logger, Exception exception);

    /// <summary>
    /// Names both accounts by id and leaves the shared number out.
    /// </summary>
    [LoggerMessage(15, LogLevel.Warning, "Phone number of account {AccountId} kept as it was stored: account {OwnerId} has the same number")]
    public static partial void PhoneKept(ILogger logger, string accountId, string ownerId);

    /// <summary>
    /// Takes the error as text, so no stack trace is written.
    /// </summary>
    [LoggerMessage(40, LogLevel.Warning, "The balance channel was lost ({Error}); balances are read from the database until it is back")]
    public static partial void BalanceChannelLost(ILogger logger, string error);
}
