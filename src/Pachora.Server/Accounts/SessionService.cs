using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Server.Accounts;

/// <summary>Login sessions: random tokens of which only the hash is stored, idle and absolute expiry, revocation.</summary>
public sealed class SessionService(IServiceProvider services, WriteGate gate, SessionCache cache, TimeProvider time, IOptions<ServerOptions> options)
{
    // How often a session's last request time is written back; liveness is judged on this time.
    private static readonly TimeSpan WriteBackEvery = TimeSpan.FromSeconds(10);

    private readonly SessionLifetimeOptions _options = options.Value.Sessions;

    // Taken from the request's scope only when needed: a session found in the cache and not due to be written
    // back rents no database context from the pool.
    private ServerDb? _db;

    private ServerDb Db => _db ??= services.GetRequiredService<ServerDb>();
    private readonly int _keep = options.Value.Limits.SessionsPerAccount;

    /// <summary>The session of a token, or null when it is unknown, expired or revoked.</summary>
    public async Task<CachedSession?> AuthenticateAsync(string token)
    {
        var hash = Secrets.HashSecret(token);
        var now = time.GetUtcNow().UtcDateTime;
        if (!cache.TryGet(hash, out var session))
        {
            var row = await Db.Sessions.AsNoTracking()
                .Where(s => s.TokenHash == hash && s.RevokedAt == null)
                .Select(s => new { s.Id, s.AccountId, s.CreatedAt, s.LastSeenAt })
                .FirstOrDefaultAsync();
            if (row is null)
                return null;
            session = new CachedSession(row.Id, row.AccountId, row.CreatedAt, row.LastSeenAt);
            cache.Add(hash, session);
        }
        if (now - session.LastSeen > TimeSpan.FromHours(_options.IdleHours) || now - session.CreatedAt > TimeSpan.FromDays(_options.MaxAgeDays))
        {
            cache.Remove(hash);
            return null;
        }
        session.LastSeen = now;
        if (now - session.LastWritten >= WriteBackEvery)
        {
            session.LastWritten = now;
            // The write also finds a revocation made by another server process.
            var updated = await Db.ExecuteAsync(gate,
                $"UPDATE \"Sessions\" SET \"LastSeenAt\" = {now} WHERE \"Id\" = {session.Id} AND \"RevokedAt\" IS NULL");
            if (updated == 0)
            {
                cache.Remove(hash);
                return null;
            }
        }
        return session;
    }

    /// <summary>True while another session of the account is in use (its client polls).</summary>
    public Task<bool> HasLiveSessionAsync(string accountId)
    {
        var since = time.GetUtcNow().UtcDateTime - TimeSpan.FromSeconds(_options.LiveSeconds);
        return Db.Sessions.AnyAsync(s => s.AccountId == accountId && s.RevokedAt == null && s.LastSeenAt > since);
    }

    /// <summary>Starts the account's one session, ending any earlier one, and returns its token.</summary>
    public async Task<string> StartAsync(string accountId)
    {
        var token = Secrets.NewToken();
        var now = time.GetUtcNow().UtcDateTime;
        var keep = Math.Max(1, _keep);
        await Db.InTransactionAsync(gate, async d =>
        {
            // Logins of one account take turns on its row, so that each one ends the session the one before began
            // (SQLite's writer takes them in turn already).
            if (!d.IsSqlite)
                await d.RunAsync($"SELECT 1 FROM \"Accounts\" WHERE \"Id\" = {accountId} FOR UPDATE");
            await d.RunAsync(
                $"UPDATE \"Sessions\" SET \"RevokedAt\" = {now} WHERE \"AccountId\" = {accountId} AND \"RevokedAt\" IS NULL");
            d.Sessions.Add(new Session { Id = Secrets.NewId(), AccountId = accountId, TokenHash = Secrets.HashSecret(token), CreatedAt = now, LastSeenAt = now });
            await d.SaveChangesAsync();
            // Ended sessions are kept a while, not for good: each login would leave one more row behind.
            await d.RunAsync($"""
                DELETE FROM "Sessions" WHERE "AccountId" = {accountId} AND "RevokedAt" IS NOT NULL AND "Id" NOT IN
                    (SELECT "Id" FROM "Sessions" WHERE "AccountId" = {accountId} AND "RevokedAt" IS NOT NULL ORDER BY "RevokedAt" DESC, "CreatedAt" DESC LIMIT {keep - 1})
                """);
            return (true, 0);
        });
        cache.RemoveAccount(accountId);
        return token;
    }

    /// <summary>Ends the session of a token.</summary>
    public async Task EndAsync(string token)
    {
        var hash = Secrets.HashSecret(token);
        var now = time.GetUtcNow().UtcDateTime;
        await Db.ExecuteAsync(gate, $"UPDATE \"Sessions\" SET \"RevokedAt\" = {now} WHERE \"TokenHash\" = {hash} AND \"RevokedAt\" IS NULL");
        cache.Remove(hash);
    }

    /// <summary>Ends every session of an account.</summary>
    public async Task EndAllAsync(string accountId)
    {
        var now = time.GetUtcNow().UtcDateTime;
        await Db.ExecuteAsync(gate, $"UPDATE \"Sessions\" SET \"RevokedAt\" = {now} WHERE \"AccountId\" = {accountId} AND \"RevokedAt\" IS NULL");
        cache.RemoveAccount(accountId);
    }
}
