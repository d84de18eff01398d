/*
 * Tests BalanceCache alone and then behind the poll of a live server. Alone, it is driven by hand:
 * Begin hands out a ticket, the balance is read, and Keep stores it only if nothing touched that
 * id or the whole cache in between. The live tests write to the database by raw SQL that tells
 * nobody; an old figure afterwards shows that the cache answered, a new one that the database was
 * read. They need an open cache, so they wait for IsOpen first. PostgreSQL runs are skipped when
 * no connection is set.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Tests;

/// <summary>
/// The poll answers from the balances it read, and a balance is forgotten whenever it may have moved: by this
/// server's own transactions, by the operator's commands in another process, or while the word from them cannot be heard.
/// </summary>
public sealed class BalanceCacheTests
{
    // What may happen between a read's start and its keeping, and whether the balance read is kept.
    public static TheoryData<string, bool> Races => new()
    {
        { "nothing", true },
        { "changed", false },
        { "changed other", true },
        { "cleared", false },
        { "heard", false },
        { "heard all", false },
        { "closed", false },
    };

    /// <summary>
    /// In "changed other" only "b" moves, so the ticket for "a" still holds and 700 is found. In
    /// the other rows, apart from "nothing", the event covers "a" and the read is thrown away.
    /// </summary>
    [Theory, MemberData(nameof(Races))]
    public void A_balance_read_is_kept_only_when_nothing_moved_it_while_it_was_read(string meanwhile, bool kept)
    {
        var cache = new BalanceCache(null);
        // A new cache starts closed and would keep nothing, which would make the rows that expect
        // false pass for the wrong reason.
        cache.Open();
        // The ticket has to be taken before the event, since it marks the moment the read began.
        var ticket = cache.Begin("a");
        switch (meanwhile)
        {
            case "changed": cache.Changed("a"); break;
            case "changed other": cache.Changed("b"); break;
            case "cleared": cache.Clear(); break;
            // Word from other processes is a comma-separated list of ids. "c,a" must be split to
            // find "a", and "*" stands for every id.
            case "heard": cache.Heard("c,a"); break;
            case "heard all": cache.Heard("*"); break;
            // Reopened before Keep, so it is the old ticket that must be rejected, not a closed
            // cache that refuses everything.
            case "closed": cache.Close(); cache.Open(); break;
        }
        cache.Keep("a", ticket, 700);

        Assert.Equal(kept, cache.TryGet("a", out var balance));
        // A miss sets the out value to 0.
        Assert.Equal(kept ? 700 : 0, balance);
    }

    [Fact]
    public void A_kept_balance_is_forgotten_when_it_moves_and_nothing_is_kept_while_the_cache_is_closed()
    {
        var cache = new BalanceCache(null);
        // Not opened yet, so the value is dropped although nothing moved.
        cache.Keep("a", cache.Begin("a"), 1);
        Assert.False(cache.TryGet("a", out _));

        cache.Open();
        cache.Keep("a", cache.Begin("a"), 2);
        cache.Keep("b", cache.Begin("b"), 3);
        cache.Changed("a");
        Assert.False(cache.TryGet("a", out _));
        Assert.True(cache.TryGet("b", out var b));
        Assert.Equal(3, b);

        // Closing drops "b" too, though it never moved: a closed cache cannot hear whether it
        // does.
        cache.Close();
        Assert.False(cache.TryGet("b", out _));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_poll_answers_from_what_it_read_and_shows_every_move_through_the_server_at_once(string db)
    {
        await using var server = await StartOpenAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        var creator = await server.NewGuestAsync();
        // The first poll, which reads 20000 and leaves it in the cache for the next step.
        Assert.Equal(20000, await server.BalanceAsync(player));

        // Behind the server's back, and told to nobody: the poll keeps what it read.
        await WriteBehindAsync(server, player, 10000);
        // The row holds 10000 by now, so 20000 can only have come from the cache.
        Assert.Equal(20000, await server.BalanceAsync(player));

        // Moves through the server are seen by the next poll, whatever they are.
        var tournament = await server.CreateTournamentAsync(creator, 500);
        Assert.Equal(HttpStatusCode.OK, (await server.JoinAsync(player, tournament)).Status);
        // The join charges the database's 10000, not the 20000 the poll last showed, and its
        // commit makes the poll read anew: 9500.
        Assert.Equal(10000 - 500, await server.BalanceAsync(player));
        var pack = await server.PostAsync("buyPack", new { userId = player.Id, kind = "chat", index = 0 }, player.Token);
        Assert.Equal(HttpStatusCode.OK, pack.Status);
        // The pack's price is not written here, so the poll is compared with what the database
        // holds.
        Assert.Equal(await DatabaseBalanceAsync(server, player), await server.BalanceAsync(player));
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task An_operator_command_from_another_process_shows_in_the_servers_poll(string db)
    {
        await using var server = await StartOpenAsync(db);
        var player = await server.NewPlayerWithBonusAsync();
        var withdrawal = await server.PostAsync("requestForTransaction",
            new { userId = player.Id, paytm = "9999999999", withdraw = 3000, status = "pending" }, player.Token);
        // 20000 less the 3000 asked for. This poll also puts 17000 in the server's cache, which
        // the operator's command must then drive out.
        Assert.Equal(17000, await server.BalanceAsync(player));

        // The command builds a host of its own, as it does in its own process, with its own cache.
        var rejected = await server.OperatorAsync("mark-withdrawal", ["--id", withdrawal.Get("id"), "--status", "rejected"]);
        Assert.Equal(0, rejected.Exit);

        // Rejecting returns the 3000, so 17000 becomes 20000. The word travels between two hosts
        // and arrives a little later, hence the repeated polls.
        Assert.True(await PollUntilAsync(server, player, 20000, TimeSpan.FromSeconds(10)), "the returned coins never showed in the poll");
    }

    [Fact]
    public async Task While_the_channel_is_lost_the_poll_reads_the_database_and_keeps_again_once_it_is_back()
    {
        await using var server = await StartPostgresAsync();
        var cache = server.Services.GetRequiredService<BalanceCache>();
        var player = await server.NewPlayerWithBonusAsync();
        Assert.True(SpinWait.SpinUntil(() => cache.IsOpen, TimeSpan.FromSeconds(10)));
        Assert.Equal(20000, await server.BalanceAsync(player));

        await using (var admin = new NpgsqlConnection(server.Database.Connection))
        {
            await admin.OpenAsync(TestContext.Current.CancellationToken);
            // For an idle connection pg_stat_activity shows its last statement, so the pattern
            // finds the one that ran LISTEN. The filter on the current database leaves other
            // servers' listeners alone.
            await using var kill = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%'", admin);
            // count returns a bigint, hence 1L: exactly one listening connection is expected and
            // ended.
            Assert.Equal(1L, await kill.ExecuteScalarAsync(TestContext.Current.CancellationToken));
        }
        Assert.True(SpinWait.SpinUntil(() => !cache.IsOpen, TimeSpan.FromSeconds(10)), "the lost channel was not noticed");

        // Missed words could have been said meanwhile: what the database holds is what the poll answers.
        await WriteBehindAsync(server, player, 5);
        Assert.Equal(5, await server.BalanceAsync(player));
        Assert.True(SpinWait.SpinUntil(() => cache.IsOpen, TimeSpan.FromSeconds(15)), "the channel never came back");
        // This poll reads 5 and keeps it, which the next write depends on.
        Assert.Equal(5, await server.BalanceAsync(player));
        await WriteBehindAsync(server, player, 6);
        // The database says 6 and the poll still says 5, so the reopened cache is keeping balances
        // again.
        Assert.Equal(5, await server.BalanceAsync(player));
    }

    // A server whose cache already listens to the other processes' word, so that what the test sees is the cache's doing.
    private static async Task<LiveServer> StartOpenAsync(string db)
    {
        Assert.SkipWhen(db == Databases.Postgres && Databases.PostgresConnection is null, Databases.PostgresVariable + " is not set");
        var server = await LiveServer.StartAsync(db);
        var cache = server.Services.GetRequiredService<BalanceCache>();
        Assert.True(SpinWait.SpinUntil(() => cache.IsOpen, TimeSpan.FromSeconds(10)), "the balance cache never opened");
        return server;
    }

    /// <summary>
    /// Does not wait for the cache to open; the caller does that itself.
    /// </summary>
    private static async Task<LiveServer> StartPostgresAsync()
    {
        Assert.SkipWhen(Databases.PostgresConnection is null, Databases.PostgresVariable + " is not set");
        return await LiveServer.StartAsync(Databases.Postgres);
    }

    // Straight to the database, as no part of the system writes: nobody is told.
    private static async Task WriteBehindAsync(LiveServer server, Player player, int balance) =>
        Assert.Equal(1, Convert.ToInt32(await RunAsync(server, "UPDATE \"Accounts\" SET \"Balance\" = @b WHERE \"Id\" = @id", player, balance), CultureInfo.InvariantCulture));

    /// <summary>
    /// SQLite returns integers as long, so the value is converted and not cast to int.
    /// </summary>
    private static async Task<int> DatabaseBalanceAsync(LiveServer server, Player player) =>
        Convert.ToInt32(await RunAsync(server, "SELECT \"Balance\" FROM \"Accounts\" WHERE \"Id\" = @id", player, 0, scalar: true), CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses a connection of its own, outside the server's storage code. With scalar it returns the
    /// first column, otherwise the number of rows changed, which WriteBehindAsync requires to be 1.
    /// </summary>
    private static async Task<object?> RunAsync(LiveServer server, string sql, Player player, int balance, bool scalar = false)
    {
        // No connection string means the server runs on its SQLite file. Pooling is off so that
        // disposing the connection really closes the file.
        await using DbConnection connection = server.Database.Connection is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection("Data Source=" + Path.Combine(server.DataFolder, StorageSetup.SqliteFileName) + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in new (string, object)[] { ("b", balance), ("id", player.Id) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return scalar ? await command.ExecuteScalarAsync() : await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Polls every 50 ms and returns false, without throwing, once the time is up, so the caller
    /// can say what was missing.
    /// </summary>
    private static async Task<bool> PollUntilAsync(LiveServer server, Player player, int expected, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (await server.BalanceAsync(player) == expected)
                return true;
            await Task.Delay(50);
        }
        return false;
    }
}
