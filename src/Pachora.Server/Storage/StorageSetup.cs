using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;

using Pachora.Server.Wallet;

namespace Pachora.Server.Storage;

/// <summary>Chooses the database: PostgreSQL when a connection string is set, else SQLite in the data folder.</summary>
public static class StorageSetup
{
    public const string SqliteFileName = "pachora.db";

    /// <summary>
    /// Connections to PostgreSQL when the connection string sets no "Maximum Pool Size": a stock server allows
    /// 100 and keeps 3 for superusers, which leaves room for an operator's own session.
    /// </summary>
    public const int DefaultPostgresConnections = 80;

    public static IServiceCollection AddServerStorage(this IServiceCollection services, ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Db))
        {
            // The same few statements run all the time: let PostgreSQL keep their plans. Nothing here
            // changes a connection's session state, so a pooled connection needs no reset between uses.
            var postgres = new NpgsqlConnectionStringBuilder(options.Db) { NoResetOnClose = true };
            if (postgres.MaxAutoPrepare == 0)
                postgres.MaxAutoPrepare = 64;
            // The two pools share one budget, or under load they open twice the connections asked for and
            // PostgreSQL turns the surplus away. Npgsql's own default (100) is all a stock server allows. Most of it
            // goes to the hot single statements (balance, join), which wait on rows and so hold a connection longer.
            var total = SetsPoolSize(options.Db) ? postgres.MaxPoolSize : DefaultPostgresConnections;
            // One of them holds the balance channel.
            var pooled = Math.Max(2, total - 1);
            var directShare = Math.Max(1, pooled * 3 / 4);
            postgres.MaxPoolSize = Math.Max(1, pooled - directShare);
            postgres.MinPoolSize = Math.Min(postgres.MinPoolSize, postgres.MaxPoolSize);
            var db = postgres.ToString();
            var direct = new NpgsqlConnectionStringBuilder(db) { MaxPoolSize = directShare, MinPoolSize = Math.Min(postgres.MinPoolSize, directShare) }.ToString();
            services.AddDbContextPool<PostgresServerDb>(o => o.UseNpgsql(db));
            services.AddScoped<ServerDb>(sp => sp.GetRequiredService<PostgresServerDb>());
            services.AddSingleton(new WriteGate(serialize: false));
            services.AddSingleton(_ => new DirectConnections(direct, sqlite: false));
            services.AddSingleton(_ => new BalanceCache(db));
            services.AddHostedService(sp => new BalanceListener(db, sp.GetRequiredService<BalanceCache>(), sp.GetRequiredService<ILogger<BalanceListener>>()));
        }
        else
        {
            var file = Path.Combine(options.DataFolder, SqliteFileName);
            // SQLite makes its log and shared-memory files with the mode of the database file: made owner-only
            // before SQLite first opens it, all three stay so. Older builds left them readable by everyone.
            PrivateFile.Ensure(file);
            foreach (var companion in new[] { "-wal", "-shm", "-journal" })
                PrivateFile.TightenIfPresent(file + companion);
            var connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
            var pragmas = new SqlitePragmas(options.SqliteSynchronous);
            services.AddDbContextPool<SqliteServerDb>(o => o.UseSqlite(connection).AddInterceptors(pragmas));
            services.AddScoped<ServerDb>(sp => sp.GetRequiredService<SqliteServerDb>());
            // The writer's own connection: not pooled, so closing it really closes it.
            var writer = new SqliteConnectionStringBuilder(connection) { Pooling = false }.ToString();
            services.AddSingleton(sp =>
            {
                var writerOptions = new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite(writer).AddInterceptors(new SqlitePragmas(options.SqliteSynchronous, writer: true))
                    .UseApplicationServiceProvider(sp).Options;
                var checkpointer = new WalCheckpointer(writer, sp.GetRequiredService<ILogger<WalCheckpointer>>());
                return new WriteGate(serialize: true, () => new SqliteServerDb(writerOptions), checkpointer);
            });
            services.AddSingleton(_ => new DirectConnections(connection, sqlite: true));
            // A folder of its own: a watch on the data folder itself would be woken by every write to the database's files.
            var signals = Path.Combine(options.DataFolder, "signals");
            PrivateFile.CreateFolder(signals);
            services.AddSingleton(_ => new BalanceCache(null, Path.Combine(signals, BalanceCache.SignalFileName)));
            services.AddHostedService(sp => new BalanceFileListener(sp.GetRequiredService<BalanceCache>(), sp.GetRequiredService<ILogger<BalanceFileListener>>()));
        }
        return services;
    }

    // Npgsql's builder answers true for every keyword it knows, set or not; the plain builder keeps only the given ones.
    private static bool SetsPoolSize(string connectionString) =>
        new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Any(k => k.Replace(" ", "", StringComparison.Ordinal) is "maximumpoolsize" or "maxpoolsize");

    /// <summary>Creates the database or brings an older one up to this build's schema.</summary>
    public static async Task MigrateAsync(IServiceProvider services)
    {
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
        await db.Database.MigrateAsync();
        if (db.IsSqlite)
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;");
        await PhoneNumberUpgrade.RunAsync(db, services.GetRequiredService<WriteGate>(), services.GetRequiredService<Phones>(),
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(StorageSetup)));
        await Rooms.GameSeatsUpgrade.RunAsync(db, services.GetRequiredService<WriteGate>(), services.GetRequiredService<TimeProvider>());
    }
}
