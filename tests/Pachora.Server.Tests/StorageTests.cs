using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Pachora.Server.Accounts;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

public sealed class StorageTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_database_of_the_first_schema_opens_and_is_upgraded_with_its_accounts(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        using var folder = new TempFolder();
        const string secret = "a device secret from the older build 0123456789";
        await using (var old = Open(database, folder.Path))
        {
            var first = old.Database.GetMigrations().First();
            await old.GetService<IMigrator>().MigrateAsync(first, TestContext.Current.CancellationToken);
            await old.Database.ExecuteSqlAsync($"""
                INSERT INTO "Accounts" ("Id", "Mobile", "Username", "LoggedType", "Role", "Status", "AvatarIndex", "Code", "FailedLogins", "CreatedAt")
                VALUES ('0123456789abcdef01234567', 'old-device', 'Veteran', 'guest', 'user', 'true', '4', 'OLDCODE1', 0, {DateTime.UtcNow})
                """, TestContext.Current.CancellationToken);
            await old.Database.ExecuteSqlAsync($"""INSERT INTO "DeviceKeys" ("AccountId", "SecretHash", "CreatedAt") VALUES ('0123456789abcdef01234567', {Secrets.HashSecret(secret)}, {DateTime.UtcNow})""", TestContext.Current.CancellationToken);
            Assert.Single(await old.Database.GetAppliedMigrationsAsync(TestContext.Current.CancellationToken));
        }

        await using var server = await LiveServer.StartOnAsync(database, folder.Path);
        var login = await server.PostAsync("login", new { mobile = "old-device", deviceSecret = secret });
        var player = new Player(login.Get("_id"), "old-device", login.Get("token"), secret);
        var bonus = await server.PostAsync("addBalanceToUser", new { user_id = player.Id, transaction_type = 1, credit = 20000, debit = 0 }, player.Token);

        Assert.Equal(("true", "Veteran", "4"), (login.Message, login.Get("username"), login.Get("AvatarIndex")));
        Assert.Equal("true", bonus.Message);
        Assert.Equal(20000, await server.BalanceAsync(player));
        Assert.Empty(await server.WithDbAsync(d => d.Database.GetPendingMigrationsAsync(TestContext.Current.CancellationToken)));
    }

    [Fact]
    public async Task The_sqlite_file_is_in_the_data_folder_in_wal_mode()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        await server.NewGuestAsync();

        await using var connection = new SqliteConnection("Data Source=" + Path.Combine(server.DataFolder, StorageSetup.SqliteFileName) + ";Mode=ReadOnly");
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";

        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }

    private static ServerDb Open(TestDatabase database, string folder) => database.Connection is null
        ? new SqliteServerDb(new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite("Data Source=" + Path.Combine(folder, StorageSetup.SqliteFileName)).Options)
        : new PostgresServerDb(new DbContextOptionsBuilder<PostgresServerDb>().UseNpgsql(database.Connection).Options);
}
