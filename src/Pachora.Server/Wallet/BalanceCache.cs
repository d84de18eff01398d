using System.Collections.Concurrent;
using Npgsql;

namespace Pachora.Server.Wallet;

/// <summary>
/// The balances the poll has read, kept until something moves them: nearly every poll finds the balance as it was.
/// This server forgets an account's balance as soon as one of its own transactions that move coins has ended,
/// before its caller hears of it. The operator's commands run in a process of their own and tell it: on PostgreSQL
/// through the database's notifications, on SQLite by writing a small file in the data folder's "signals" folder,
/// which the server watches. While the server is not listening to them, nothing is kept.
/// </summary>
public sealed class BalanceCache(string? postgres, string? signalFile = null)
{
    /// <summary>The file an operator's command writes on SQLite after it moved coins.</summary>
    public const string SignalFileName = "balances-moved";

    /// <summary>The notification channel; a payload is account ids joined by commas, or "*" for every account.</summary>
    public const string Channel = "pachora_balances";

    private const int Stripes = 256;
    private const int MaxEntries = 500_000;
    private const int MaxPayload = 7_000;

    /// <summary>A balance is read again after this long even when nobody said it moved: a writer outside the server shows within it.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly long[] _versions = new long[Stripes];
    private readonly object[] _locks = Enumerable.Range(0, Stripes).Select(_ => new object()).ToArray();
    private readonly ConcurrentQueue<string> _toTell = new();
    private long _epoch;
    private long _keeps;
    private volatile bool _open;

    private readonly record struct Entry(int Balance, long At);

    /// <summary>What a read saw before it went to the database: the balance it brings back is kept only if nothing moved meanwhile.</summary>
    public readonly record struct Ticket(long Epoch, long Version);

    /// <summary>True while balances are kept (the server listens to the other processes' word).</summary>
    public bool IsOpen => _open;

    /// <summary>Set by a process that moves coins beside a running server (the operator's commands): it tells the server what it moved.</summary>
    public bool TellOthers { get; set; }

    public bool TryGet(string accountId, out int balance)
    {
        balance = 0;
        if (!_open || !_entries.TryGetValue(accountId, out var entry) || Environment.TickCount64 - entry.At > (long)Lifetime.TotalMilliseconds)
            return false;
        balance = entry.Balance;
        return true;
    }

    public Ticket Begin(string accountId) => new(Volatile.Read(ref _epoch), Volatile.Read(ref _versions[Stripe(accountId)]));

    /// <summary>Keeps a balance read after <paramref name="ticket"/> was taken, unless the account's balance was said to move since.</summary>
    public void Keep(string accountId, Ticket ticket, int balance)
    {
        if (!_open)
            return;
        var stripe = Stripe(accountId);
        lock (_locks[stripe])
        {
            if (Volatile.Read(ref _epoch) != ticket.Epoch || _versions[stripe] != ticket.Version)
                return;
            _entries[accountId] = new Entry(balance, Environment.TickCount64);
            // A clear takes no stripe's lock: one that began meanwhile must not leave this entry behind.
            if (Volatile.Read(ref _epoch) != ticket.Epoch)
                _entries.TryRemove(accountId, out _);
        }
        // Counting the entries takes every lock of the dictionary: only now and then.
        if ((Interlocked.Increment(ref _keeps) & 1023) == 0 && _entries.Count > MaxEntries)
            Clear();
    }

    /// <summary>The account's balance may have moved: forget it. Called once a transaction that moves coins has ended, committed or not.</summary>
    public void Changed(string accountId)
    {
        Forget(accountId);
        if (TellOthers)
            _toTell.Enqueue(accountId);
    }

    /// <summary>
    /// Marks a transaction that may move the account's coins: the balance is forgotten when the returned scope ends,
    /// after the transaction, whatever its outcome. Null names no account.
    /// </summary>
    public Moved Moving(string? accountId) => new(this, accountId);

    /// <summary>The end of a transaction that may have moved an account's coins.</summary>
    public readonly struct Moved(BalanceCache cache, string? accountId) : IDisposable
    {
        public void Dispose()
        {
            if (accountId is not null)
                cache.Changed(accountId);
        }
    }

    /// <summary>Forgets every balance kept.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _epoch);
        _entries.Clear();
    }

    /// <summary>The listener holds the channel from now on: what moved before it is forgotten, and balances are kept again.</summary>
    public void Open()
    {
        Clear();
        _open = true;
    }

    /// <summary>The listener lost the channel: a word may be missed, so nothing is kept until it is back.</summary>
    public void Close()
    {
        _open = false;
        Clear();
    }

    /// <summary>A notification's payload from another process.</summary>
    public void Heard(string payload)
    {
        if (payload == "*")
        {
            Clear();
            return;
        }
        foreach (var id in payload.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Forget(id);
    }

    /// <summary>The file watched on SQLite; null on PostgreSQL.</summary>
    public string? SignalFile => signalFile;

    /// <summary>Tells a listening server of every balance this process moved; nothing without <see cref="TellOthers"/>.</summary>
    public async Task TellAsync()
    {
        if (_toTell.IsEmpty)
            return;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (_toTell.TryDequeue(out var id))
            ids.Add(id);
        if (postgres is null)
        {
            // The server forgets every balance at any change of the file; what it holds says only when.
            if (signalFile is not null)
                await File.WriteAllTextAsync(signalFile, DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        await using var source = NpgsqlDataSource.Create(postgres);
        await using var connection = await source.OpenConnectionAsync();
        foreach (var payload in Payloads(ids))
        {
            await using var command = new NpgsqlCommand("SELECT pg_notify(@channel, @payload)", connection);
            command.Parameters.AddWithValue("channel", Channel);
            command.Parameters.AddWithValue("payload", payload);
            await command.ExecuteNonQueryAsync();
        }
    }

    private static IEnumerable<string> Payloads(IEnumerable<string> ids)
    {
        var payload = new System.Text.StringBuilder();
        foreach (var id in ids)
        {
            if (payload.Length > 0 && payload.Length + id.Length + 1 > MaxPayload)
            {
                yield return payload.ToString();
                payload.Clear();
            }
            if (payload.Length > 0)
                payload.Append(',');
            payload.Append(id);
        }
        if (payload.Length > 0)
            yield return payload.ToString();
    }

    private void Forget(string accountId)
    {
        var stripe = Stripe(accountId);
        lock (_locks[stripe])
        {
            _versions[stripe]++;
            _entries.TryRemove(accountId, out _);
        }
    }

    private static int Stripe(string accountId) => (int)((uint)StringComparer.Ordinal.GetHashCode(accountId) % Stripes);
}
