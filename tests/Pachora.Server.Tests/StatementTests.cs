/*
 * Seeds one account's ledger directly in the database, one row past the limit and spread evenly
 * over March, then asks for two periods over HTTP: the part that fits must come back complete, the
 * whole month must be refused.
 */
using System.Net;
using Pachora.Server.Storage;

namespace Pachora.Server.Tests;

/// <summary>The statement answers a period whole, or refuses it; it never leaves rows out.</summary>
public sealed class StatementTests
{
    [Fact]
    public async Task A_period_is_answered_whole_and_one_with_more_rows_than_a_statement_holds_is_refused()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync();
        var rows = Wallet.WalletService.MaxStatementRows + 1;
        var start = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        // Spacing in seconds: the last row falls one step before April, so the month holds all the
        // rows, one too many, and ten days about a third of them.
        var step = 31.0 * 86400 / rows;
        await server.WithDbAsync(async d =>
        {
            for (var i = 0; i < rows; i++)
                d.Ledger.Add(new LedgerEntry { AccountId = player.Id, Kind = "prize", Reference = "t", IdempotencyKey = "k" + i, Credit = 1, BalanceAfter = i + 1, TransactionType = 2, CreatedAt = start.AddSeconds(i * step) });
            return await d.SaveChangesAsync();
        });
        // The end date is inclusive: "to" 2026-03-10 covers rows up to midnight of the 11th.
        var expectedTenDays = Enumerable.Range(0, rows).Count(i => start.AddSeconds(i * step) < start.AddDays(10));

        var tenDays = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "2026-03-01", to = "2026-03-10" }, player.Token);
        var month = await server.PostAsync("getUserTransaction", new { user_id = player.Id, from = "2026-03-01", to = "2026-03-31" }, player.Token);

        Assert.Equal(HttpStatusCode.OK, tenDays.Status);
        Assert.Equal(expectedTenDays, tenDays.Json.GetArrayLength());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, month.Status);
        Assert.Contains("fewer days", month.Message);
    }
}
