using Pachora.Protocol;

namespace Pachora.Server.Tests;

/// <summary>Every device of a room learns each player's account from the room service, and no client can claim another's.</summary>
public sealed class RoomAccountIdTests
{
    [Fact]
    public async Task Each_actor_carries_its_proven_account_id_and_a_client_may_not_set_it()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(3);
        var (host, _) = await RoomClient.SignInAsync(server, players[0]);
        var (guest, _) = await RoomClient.SignInAsync(server, players[1]);
        var forged = new Dictionary<string, object?> { [ActorKeys.AccountId] = players[2].Id, ["AvatarIndex"] = "1" };
        await host.SendAsync(new CreateRoom("30303030", 4, 1000, true, false, new Dictionary<string, object?> { ["pc"] = 100 }, ["pc"], forged));
        var created = await host.NextAsync<RoomJoined>();
        await guest.SendAsync(new JoinRoom("30303030", forged));
        var joined = await guest.NextAsync<RoomJoined>();
        var entered = await host.NextAsync<ActorEntered>();

        // What each client claimed at the join is replaced by the account the session proved.
        Assert.Equal(players[0].Id, Assert.Single(created.Actors).Properties[ActorKeys.AccountId]);
        Assert.Equal([players[0].Id, players[1].Id], joined.Actors.OrderBy(a => a.Actor).Select(a => a.Properties[ActorKeys.AccountId]));
        Assert.Equal(players[1].Id, entered.Actor.Properties[ActorKeys.AccountId]);

        // A later change that names an account is refused and reaches nobody; others go through.
        await guest.SendAsync(new SetPlayerProperties(new Dictionary<string, object?> { [ActorKeys.AccountId] = players[2].Id }));
        Assert.Contains("account id", (await guest.NextAsync<EventRefused>()).Reason, StringComparison.Ordinal);
        await guest.SendAsync(new SetPlayerProperties(new Dictionary<string, object?> { ["AvatarIndex"] = "5" }));
        var changed = await host.NextAsync<PlayerPropertiesChanged>();
        Assert.Equal("5", changed.Properties["AvatarIndex"]);
        Assert.DoesNotContain(host.Seen.OfType<PlayerPropertiesChanged>(), c => c.Properties.ContainsKey(ActorKeys.AccountId));
        await Task.WhenAll(host.DisposeAsync().AsTask(), guest.DisposeAsync().AsTask());
    }
}
