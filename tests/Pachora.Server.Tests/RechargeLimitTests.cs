/*
 * Starts a server with the operator's recharge limit set to 5000 and checks that clients are told
 * this value and that orders are held to it.
 */
using System.Net;

namespace Pachora.Server.Tests;

/// <summary>The operator's limit of one recharge: told to the client with the fee settings, and kept by the server.</summary>
public sealed class RechargeLimitTests
{
    [Fact]
    public async Task The_settings_tell_the_limit_and_an_order_above_it_is_refused()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Game:MaxRecharge=5000");
        var player = await server.NewPlayerWithBonusAsync();

        var settings = await server.PostAsync("getTournamentSettings", null);
        // The two amounts sit on either side of the edge: 5001 is refused and 5000, the limit
        // itself, is accepted.
        var above = await server.PostAsync("initiatePaymentViaPaytm", new { amount = 5001, transaction_type = 4, userId = player.Id }, player.Token);
        var at = await server.PostAsync("initiatePaymentViaPaytm", new { amount = 5000, transaction_type = 4, userId = player.Id }, player.Token);

        Assert.Equal("5000", settings.Get("maxRecharge"));
        Assert.Equal(HttpStatusCode.BadRequest, above.Status);
        Assert.Contains("1 to 5000", above.Message);
        Assert.Equal(HttpStatusCode.OK, at.Status);
        // One stored order for two requests shows that the refused one left no row.
        Assert.Equal(1, await server.WithDbAsync(d => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(d.RechargeOrders)));
    }
}
