namespace Pachora.Server.Accounts;

/// <summary>The account that the request's token belongs to, set by <see cref="RequireSession"/>.</summary>
public static class CallerExtensions
{
    private const string Key = "pachora.account";

    public static void SetAccountId(this HttpContext context, string accountId) => context.Items[Key] = accountId;

    public static string AccountId(this HttpContext context) =>
        context.Items[Key] as string ?? throw new InvalidOperationException("The endpoint is not behind the session check.");

    /// <summary>True when a body's player id is the caller's own.</summary>
    public static bool IsCaller(this HttpContext context, string? playerId) =>
        playerId is not null && string.Equals(playerId, context.AccountId(), StringComparison.Ordinal);
}
