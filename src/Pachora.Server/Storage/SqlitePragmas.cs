using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Pachora.Server.Storage;

/// <summary>
/// Sets the per-connection SQLite settings once on each connection opened (the pool's and the writer's
/// own); a pooled connection that is opened again keeps them.
/// </summary>
public sealed class SqlitePragmas(string synchronous, bool writer = false) : DbConnectionInterceptor
{
    /// <summary>The writer's own page cache, in KiB: the index pages every batch goes through stay in it.</summary>
    public const int WriterCacheKiB = 32 * 1024;

    // temp_store: the savepoint journal of each unit of work stays in memory instead of a temporary file.
    // wal_autocheckpoint: the checkpointer copies the log after commits; a connection copies it itself only
    // should the log grow far beyond that.
    // mmap_size=0: a map of the file is per connection, and every pooled connection's map counted its pages again in
    // the process's memory (several times the file). Reads go through the system's file cache instead, which is shared.
    private readonly string _sql = "PRAGMA synchronous=" + (synchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL")
        + "; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON; PRAGMA mmap_size=0; PRAGMA temp_store=MEMORY; PRAGMA wal_autocheckpoint=10000;"
        + (writer ? " PRAGMA cache_size=-" + WriterCacheKiB.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" : "");

    /// <summary>The statements run on each new connection.</summary>
    public string Sql => _sql;

    private readonly ConditionalWeakTable<object, object> _done = new();

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData) => Run(connection);

    public override Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Run(connection);
        return Task.CompletedTask;
    }

    private void Run(DbConnection connection)
    {
        var handle = (connection as SqliteConnection)?.Handle;
        if (handle is null || _done.TryGetValue(handle, out _))
            return;
        using var command = connection.CreateCommand();
        command.CommandText = _sql;
        command.ExecuteNonQuery();
        _done.AddOrUpdate(handle, handle);
    }
}
