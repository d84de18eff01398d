/*
 * Runs a live server once with paid play switched off and once with the default settings, and
 * compares what the settings report with what happens to a player's money. With it off, creating
 * and joining a paid tournament both end in a conflict and the balance stays at the bonus of
 * 20000. With it on, the same join takes the fee.
 */
using System.Net;

namespace Pachora.Server.Tests;

/// <summary>Where the operator turned games for money off, every fee is refused and the settings say why.</summary>
public sealed class PaidPlayOffTests
{
    [Fact]
    public async Task With_paid_play_off_no_fee_is_taken_and_the_settings_say_why()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Game:PaidPlay=false", "--Game:PaidPlayOffNote=Not here.");
        var player = await server.NewPlayerWithBonusAsync();
        // Written straight into the database because this server refuses to create a paid
        // tournament. The row is open and has a free seat, so the setting is what stands in the
        // way of the join.
        var tournament = await server.WithDbAsync(async d =>
        {
            // A paid tournament left from before the setting changed.
            d.Tournaments.Add(new Storage.Tournament { Id = "0123456789abcdef01234567", RoomId = "r", OpenRoomId = "r", Mode = "0", Type = "0", NoOfPlayers = 2, EntryFee = 500, Pot = 1000, Commission = 10, Status = "open", CreatedBy = player.Id });
            await d.SaveChangesAsync();
            return "0123456789abcdef01234567";
        });

        var settings = await server.PostAsync("getTournamentSettings", null);
        var create = await server.PostAsync("createTournament", new { room_id = "room-x", mode = "0", type = "0", noOfPlayers = 2, entryfee = 500, tournamentPrice = 1000 }, player.Token);
        var join = await server.JoinAsync(player, tournament, 500);
        var limits = await server.PostAsync("getPlayLimits", new { userId = player.Id }, player.Token);

        Assert.False(settings.Json.GetProperty("paidPlay").GetBoolean());
        Assert.Equal("Not here.", settings.Get("paidPlayNote"));
        Assert.All([create, join], r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        // The refusal carries the operator's own note, so the player reads the same reason that
        // the settings give.
        Assert.Contains("Not here.", join.Message);
        Assert.False(limits.Json.GetProperty("paidPlay").GetBoolean());
        Assert.Equal(20000, await server.BalanceAsync(player));
    }

    [Fact]
    public async Task With_paid_play_on_the_settings_say_so_and_a_join_pays()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewPlayerWithBonusAsync();
        var tournament = await server.CreateTournamentAsync(player, 500);

        var settings = await server.PostAsync("getTournamentSettings", null);
        var join = await server.JoinAsync(player, tournament);

        Assert.True(settings.Json.GetProperty("paidPlay").GetBoolean());
        // The property is present with a JSON null when there is no note, so a client can read it
        // without checking that it exists.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, settings.Json.GetProperty("paidPlayNote").ValueKind);
        Assert.Equal(HttpStatusCode.OK, join.Status);
        Assert.Equal(20000 - 500, await server.BalanceAsync(player));
    }
}
