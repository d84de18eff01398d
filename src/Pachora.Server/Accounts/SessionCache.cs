using System.Collections.Concurrent;

namespace Pachora.Server.Accounts;

/// <summary>The sessions seen lately, by token hash, so that a poll does not read the database twice.</summary>
public sealed class SessionCache
{
    private readonly ConcurrentDictionary<string, CachedSession> _byTokenHash = new(StringComparer.Ordinal);

    public bool TryGet(string tokenHash, out CachedSession session) => _byTokenHash.TryGetValue(tokenHash, out session!);

    public void Add(string tokenHash, CachedSession session) => _byTokenHash[tokenHash] = session;

    public void Remove(string tokenHash) => _byTokenHash.TryRemove(tokenHash, out _);

    /// <summary>Forgets every session of an account (logins elsewhere, password resets).</summary>
    public void RemoveAccount(string accountId)
    {
        foreach (var (hash, session) in _byTokenHash)
            if (session.AccountId == accountId)
                _byTokenHash.TryRemove(hash, out _);
    }

    /// <summary>Forgets sessions not used since <paramref name="before"/>; they are read again if they come back.</summary>
    public void Sweep(DateTime before)
    {
        foreach (var (hash, session) in _byTokenHash)
            if (session.LastSeen < before)
                _byTokenHash.TryRemove(hash, out _);
    }
}
