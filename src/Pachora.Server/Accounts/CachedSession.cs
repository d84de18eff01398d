namespace Pachora.Server.Accounts;

/// <summary>A session as the server keeps it in memory between requests.</summary>
public sealed class CachedSession(string id, string accountId, DateTime createdAt, DateTime lastSeen)
{
    public string Id { get; } = id;

    public string AccountId { get; } = accountId;

    public DateTime CreatedAt { get; } = createdAt;

    /// <summary>The last request's time; written to the database now and then, not at every request.</summary>
    public DateTime LastSeen { get; set; } = lastSeen;

    public DateTime LastWritten { get; set; } = lastSeen;
}
