/*
 * Checks how the server treats its storage at start and while running: schema upgrades, rewriting
 * of old data, file modes, journal mode, memory maps and prepared statements. The upgrade tests
 * share one path: Open gives a bare context on the test's database, the migrator stops at an old
 * schema, raw SQL plants old rows, and the context is disposed before LiveServer starts on the
 * same database and folder. The results are then read through HTTP calls and WithDbAsync. Tests
 * with a kind parameter run against what Databases.All lists; the others are tied to one database
 * or operating system.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Pachora.Server.Accounts;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// Covers the longest upgrade path: from the first migration alone to the current schema, with
    /// an account that must still log in and be able to receive money.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_database_of_the_first_schema_opens_and_is_upgraded_with_its_accounts(string kind)
    {
        // Disposal runs in reverse order of declaration: the server stops first, then the folder
        // goes, then the database is dropped. A PostgreSQL database cannot be dropped while the
        // server still holds connections to it.
        await using var database = await TestDatabase.CreateAsync(kind);
        using var folder = new TempFolder();
        const string secret = "a device secret from the older build 0123456789";
        await using (var old = Open(database, folder.Path))
        {
            // GetMigrations lists them in the order they are applied, so the first is the oldest
            // schema.
            var first = old.Database.GetMigrations().First();
            await old.GetService<IMigrator>().MigrateAsync(first, TestContext.Current.CancellationToken);
            // Raw SQL, because the entity classes describe the current schema and an insert
            // through them would name columns this one does not have yet. The interpolated values
            // are sent as parameters, not pasted into the text.
            await old.Database.ExecuteSqlAsync($"""
                INSERT INTO "Accounts" ("Id", "Mobile", "Username", "LoggedType", "Role", "Status", "AvatarIndex", "Code", "FailedLogins", "CreatedAt")
                VALUES ('0123456789abcdef01234567', 'old-device', 'Veteran', 'guest', 'user', 'true', '4', 'OLDCODE1', 0, {DateTime.UtcNow})
                """, TestContext.Current.CancellationToken);
            // Only the hash of the secret is stored; the login below sends the plain secret, so it
            // also shows that old hashes are still accepted.
            await old.Database.ExecuteSqlAsync($"""INSERT INTO "DeviceKeys" ("AccountId", "SecretHash", "CreatedAt") VALUES ('0123456789abcdef01234567', {Secrets.HashSecret(secret)}, {DateTime.UtcNow})""", TestContext.Current.CancellationToken);
            // Proves the starting point: exactly one migration is applied, so the server really
            // has the rest to do.
            Assert.Single(await old.Database.GetAppliedMigrationsAsync(TestContext.Current.CancellationToken));
        }

        await using var server = await LiveServer.StartOnAsync(database, folder.Path);
        var login = await server.PostAsync("login", new { mobile = "old-device", deviceSecret = secret });
        var player = new Player(login.Get("_id"), "old-device", login.Get("token"), secret);
        // A credit uses the wallet, which the first schema's account row knows nothing of. The
        // balance of exactly 100 below shows that the upgraded account started from zero.
        var reward = await server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 100, debit = 0 }, player.Token);

        Assert.Equal(("true", "Veteran", "4"), (login.Message, login.Get("username"), login.Get("AvatarIndex")));
        Assert.Equal("true", reward.Message);
        Assert.Equal(100, await server.BalanceAsync(player));
        // Nobody in the test migrates after the first step, so an empty list means the server's
        // start applied the remaining migrations.
        Assert.Empty(await server.WithDbAsync(d => d.Database.GetPendingMigrationsAsync(TestContext.Current.CancellationToken)));
    }

    // Older builds stored a phone number as it was typed (but for ten digits, which got "+91"); the same number could be two accounts.
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Stored_phone_numbers_are_rewritten_in_e164_and_every_account_still_logs_in(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        using var folder = new TempFolder();
        // One hash serves all six accounts, so the password cannot tell them apart: which id a
        // login returns depends on the number alone.
        var password = PasswordHasher.Hash("an old password");
        (string Id, string Mobile, string Type, int Minute)[] stored =
        [
            ("000000000000000000000001", "919812300004", "phone", 1),
            ("000000000000000000000002", "09812300005", "phone", 2),
            ("000000000000000000000003", "+919812300006", "phone", 3),
            ("000000000000000000000004", "+9109812300007", "phone", 4),
            ("000000000000000000000005", "919812300007", "phone", 5),
            ("000000000000000000000006", "919812300010", "guest", 6),
        ];
        await using (var old = Open(database, folder.Path))
        {
            // Migration ids begin with a timestamp, so this one is found by its name at the end.
            // Single throws if no migration or more than one matches, rather than letting the test
            // start from the wrong schema.
            await old.GetService<IMigrator>().MigrateAsync(old.Database.GetMigrations().Single(m => m.EndsWith("_Wallet", StringComparison.Ordinal)), TestContext.Current.CancellationToken);
            foreach (var (id, mobile, type, minute) in stored)
            {
                // The minute gives each account its own creation time, in the same order as the
                // ids. That order matters for accounts 4 and 5, which are two spellings of
                // +919812300007: the earlier one, 4, gets the number and 5 stays as it was.
                // Account 6 looks like a phone number but is a guest's device key, so it must not
                // be rewritten.
                var at = new DateTime(2026, 1, 1, 0, minute, 0, DateTimeKind.Utc);
                await old.Database.ExecuteSqlAsync($"""
                    INSERT INTO "Accounts" ("Id", "Mobile", "Username", "LoggedType", "Role", "Status", "AvatarIndex", "Code", "FailedLogins", "CreatedAt", "PasswordHash", "Balance", "WelcomeBonusPaid", "DailyClaims", "LastDailyClaimDay")
                    VALUES ({id}, {mobile}, {"Old " + minute}, {type}, 'user', 'true', '0', {"CODE000" + minute}, 0, {at}, {password}, 0, {false}, 0, 0)
                    """, TestContext.Current.CancellationToken);
            }
            // The key belongs to an account whose number is about to be rewritten; it is tied to
            // the account's id, not to its number.
            await old.Database.ExecuteSqlAsync($"""INSERT INTO "DeviceKeys" ("AccountId", "SecretHash", "CreatedAt") VALUES ('000000000000000000000001', {Secrets.HashSecret("device of the first account 0123456789")}, {DateTime.UtcNow})""", TestContext.Current.CancellationToken);
        }

        await using var server = await LiveServer.StartOnAsync(database, folder.Path);
        var mobiles = await server.WithDbAsync(d => d.Accounts.OrderBy(a => a.Id).Select(a => a.Mobile).ToListAsync(TestContext.Current.CancellationToken));
        // Gives the account's id on success and the server's message otherwise, so a failed login
        // shows its reason in the assertion. The server's clock moves on a minute before each
        // call, which keeps the logins from falling into one minute.
        async Task<string> Login(object body)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            var reply = await server.PostAsync("login", body);
            return reply.Message == "true" ? reply.Get("_id") : reply.Message;
        }

        // The second spelling of one number keeps what it had: the number is the first one's.
        Assert.Equal(["+919812300004", "+919812300005", "+919812300006", "+919812300007", "919812300007", "919812300010"], mobiles);
        // Ten digits without a country code reach the account that was stored as 919812300004 and
        // is now +919812300004.
        Assert.Equal("000000000000000000000001", await Login(new { mobile = "9812300004", password = "an old password" }));
        Assert.Equal("000000000000000000000002", await Login(new { mobile = "09812300005", password = "an old password" }));
        // Accounts 4 and 5 both have this password, so the id shows who owns the number: the typed
        // number is brought to +919812300007, which is account 4.
        Assert.Equal("000000000000000000000004", await Login(new { mobile = "9812300007", password = "an old password" }));
        // The account that kept its spelling is still reached by that spelling and its password.
        Assert.Equal("000000000000000000000005", await Login(new { mobile = "919812300007", password = "an old password" }));
        // A device keeps the key it was given before.
        Assert.Equal("000000000000000000000001", await Login(new { mobile = "919812300004", deviceSecret = "device of the first account 0123456789" }));
        // Started again, nothing is rewritten twice.
        await server.StopAsync();
        // The second start sees numbers already in their final form, and the leftover spelling of
        // account 5 once more. The list must come out identical, so the rewriting has to be
        // repeatable.
        await using var again = await LiveServer.StartOnAsync(database, folder.Path);
        Assert.Equal(mobiles, await again.WithDbAsync(d => d.Accounts.OrderBy(a => a.Id).Select(a => a.Mobile).ToListAsync(TestContext.Current.CancellationToken)));
    }

    /// <summary>
    /// Rows of an older schema can hold several open tournaments for one room. After the upgrade
    /// the room must lead to one of them, and a new one must be refused while it is open.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Of_the_open_tournaments_an_older_build_made_for_one_room_the_first_is_the_rooms(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        using var folder = new TempFolder();
        await using (var old = Open(database, folder.Path))
        {
            await old.GetService<IMigrator>().MigrateAsync(old.Database.GetMigrations().Single(m => m.EndsWith("_Wallet", StringComparison.Ordinal)), TestContext.Current.CancellationToken);
            // The ids and times are chosen to separate the rules: "a" is the earliest but is over,
            // so it does not count; of the two open ones, "b" at minute 2 comes before "c" at
            // minute 3. The expected answer is therefore "b".
            foreach (var (id, minute, status) in new[] { ("00000000000000000000000b", 2, "open"), ("00000000000000000000000a", 1, "over"), ("00000000000000000000000c", 3, "open") })
                await old.Database.ExecuteSqlAsync($"""
                    INSERT INTO "Tournaments" ("Id", "RoomId", "Mode", "Type", "NoOfPlayers", "EntryFee", "Pot", "Commission", "Joined", "Escrow", "Status", "CreatedBy", "Prize", "CreatedAt")
                    VALUES ({id}, 'old-room', '0', '0', 2, 50, 100, 10, 0, 0, {status}, 'creator', 0, {new DateTime(2026, 1, 1, 0, minute, 0, DateTimeKind.Utc)})
                    """, TestContext.Current.CancellationToken);
        }

        // With a room service of its own, whose rooms may outlive this server, the start leaves open tournaments open.
        await using var server = await LiveServer.StartOnAsync(database, folder.Path, "--Rooms:ServiceKey=" + new string('k', 32));
        var player = await server.NewGuestAsync();
        var found = await server.PostAsync("getTournamentById", new { room_id = "old-room" }, player.Token);
        var another = await server.PostAsync("createTournament", new { room_id = "old-room", mode = "0", type = "0", noOfPlayers = 2, entryfee = 50 }, player.Token);

        Assert.Equal("00000000000000000000000b", found.Get("tournamentId"));
        // The room still has its open tournament, so creating another for it is a conflict.
        Assert.Equal(System.Net.HttpStatusCode.Conflict, another.Status);
    }

    // A data folder made beforehand kept its 0755, and the database files were made 0644: anyone on the machine could read them.
    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_every_file_in_it_are_for_their_owner_only()
    {
        // File.GetUnixFileMode and SetUnixFileMode are not supported on Windows.
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        using var folder = new TempFolder();
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Loosens the folder to 0755 before the server has seen it, so the server has to tighten
        // an existing folder and not just create a new one well.
        File.SetUnixFileMode(folder.Path, open);
        await using var database = await TestDatabase.CreateAsync(Databases.Sqlite);
        // Lists the folder itself and its direct entries that group or others may read or write;
        // execute bits are not looked at. Each item carries its mode, so a failing Assert.Empty
        // prints which file is open and how far.
        string[] Loose() => [.. new[] { folder.Path }.Concat(Directory.GetFileSystemEntries(folder.Path))
            .Where(f => (File.GetUnixFileMode(f) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            .Select(f => Path.GetFileName(f) + " " + File.GetUnixFileMode(f))];

        await using (var server = await LiveServer.StartOnAsync(database, folder.Path))
        {
            await server.NewPhonePlayerAsync();
            // Makes sure the write-ahead log is there while the modes are checked. SQLite removes
            // that file when the last connection closes, so the check has to run while the server
            // is up.
            Assert.Contains(Path.Combine(folder.Path, StorageSetup.SqliteFileName + "-wal"), Directory.GetFiles(folder.Path));
            Assert.Empty(Loose());
        }
        // Files an older build left open are closed at the next start.
        foreach (var file in Directory.GetFiles(folder.Path, StorageSetup.SqliteFileName + "*"))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The files were just set to 0644, so an empty list here means this start narrowed the
        // modes of files it found, not only of those it made.
        await using (await LiveServer.StartOnAsync(database, folder.Path))
            Assert.Empty(Loose());
    }

    /// <summary>
    /// Write-ahead logging is recorded in the database file itself, so a separate connection can
    /// read the mode the server set.
    /// </summary>
    [Fact]
    public async Task The_sqlite_file_is_in_the_data_folder_in_wal_mode()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        await server.NewGuestAsync();

        // Read-only mode makes opening fail if the file is not at this path, where the default
        // mode would create an empty database and hide the mistake.
        await using var connection = new SqliteConnection("Data Source=" + Path.Combine(server.DataFolder, StorageSetup.SqliteFileName) + ";Mode=ReadOnly");
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";

        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }

    // A map of the file is per connection: with one on each pooled connection the server's memory held the file's
    // pages once for every connection that had read them.
    [Fact]
    public async Task No_connection_maps_the_sqlite_file_into_the_servers_memory()
    {
        // The server runs inside the test process, so /proc/self/maps shows the server's own
        // memory maps.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the process's maps are read from /proc");
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        // Eight players, each with eight balance polls, one statistics call and one statement: 80
        // requests are started together below, so that many connections get to read the file.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => server.NewGuestAsync("Mapped " + i)));
        // Reads on many connections at once: the pool's, the plain ones of the poll and the writer's.
        var replies = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 8).Select(_ => server.PostAsync("getUserBalance", new { user_id = p.Id }, p.Token)))
            .Concat(players.Select(p => server.PostAsync("getUserGameStat", new { userId = p.Id, type = new[] { "0", "1" } }, p.Token)))
            .Concat(players.Select(p => server.PostAsync("getUserTransaction", new { user_id = p.Id, from = "2026-12-01", to = "2026-12-31" }, p.Token))));
        Assert.All(replies, r => Assert.Equal(System.Net.HttpStatusCode.OK, r.Status));

        // The maps list absolute paths, so the path has to be made absolute before comparing.
        var file = Path.GetFullPath(Path.Combine(server.DataFolder, StorageSetup.SqliteFileName));
        var maps = await File.ReadAllLinesAsync("/proc/self/maps", TestContext.Current.CancellationToken);
        // Matches the end of the line, so only the main file counts. In this journal mode SQLite
        // maps its "-shm" index file into memory as well, and that path ends differently and is
        // allowed.
        Assert.DoesNotContain(maps, line => line.EndsWith(" " + file, StringComparison.Ordinal));
        // The maps do name files: the check above reads the right list.
        Assert.Contains(maps, line => line.EndsWith(".dll", StringComparison.Ordinal));
    }

    // The poll and the join are one short statement each on the plain connections: parsed and planned again at every
    // call, PostgreSQL spent more on that than on the statement itself.
    [Fact]
    public async Task The_plain_postgresql_connections_keep_the_polls_statement_prepared()
    {
        // Without a PostgreSQL server to test against, this is reported as skipped rather than
        // failed.
        Assert.SkipWhen(Databases.PostgresConnection is null, Databases.PostgresVariable + " is not set");
        await using var server = await LiveServer.StartAsync(Databases.Postgres);
        var player = await server.NewGuestAsync();
        // Every poll to the database, as while the balance channel is lost (once it was held, so it is not opened again).
        var cache = server.Services.GetRequiredService<Wallet.BalanceCache>();
        // The channel opens in the background after the start, so wait for it. Closing it before
        // it had opened would let it open later and answer polls from memory, and the statement
        // would not run.
        Assert.True(SpinWait.SpinUntil(() => cache.IsOpen, TimeSpan.FromSeconds(10)));
        cache.Close();
        // Repeats the poll often enough for the statement to become prepared on connections of the
        // pool.
        for (var i = 0; i < 40; i++)
            Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PostAsync("getUserBalance", new { user_id = player.Id }, player.Token)).Status);

        // Each answer comes from one of the pool's connections: the ones that ran the poll hold it prepared.
        var direct = server.Services.GetRequiredService<DirectConnections>();
        // The view pg_prepared_statements shows only the session that asks, and the pool decides
        // which connection answers. So the question is put twenty times, and one connection that
        // holds the statement is enough.
        var prepared = new List<int>();
        for (var i = 0; i < 20; i++)
            prepared.Add((await direct.FirstRowAsync($"SELECT COUNT(*) FROM pg_prepared_statements WHERE statement LIKE {"%FROM \"Accounts\" WHERE \"Id\" = $1%"}"))![0]!.Value);
        Assert.Contains(prepared, count => count > 0);
    }

    /// <summary>
    /// Opens the test's database without a server, and so without the upgrade a server's start
    /// does. For SQLite it uses the file name the server uses, so a server started on the same
    /// folder finds this very file. Each database has its own context class, which decides the
    /// migrations that GetMigrations and the migrator see. The caller disposes the context.
    /// </summary>
    private static ServerDb Open(TestDatabase database, string folder) => database.Connection is null
        ? new SqliteServerDb(new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite("Data Source=" + Path.Combine(folder, StorageSetup.SqliteFileName)).Options)
        : new PostgresServerDb(new DbContextOptionsBuilder<PostgresServerDb>().UseNpgsql(database.Connection).Options);
}
