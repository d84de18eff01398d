/*
 * Runs several players against one live server, making friends, blocks and reports over HTTP and
 * sending chat over WebSockets, to check that the two sides agree. Social and FriendsOf wrap the
 * HTTP calls, and ChatClient holds each player's connection. Proving that something did not arrive
 * takes care: a test first waits for a sign that the sender's connection has handled the message,
 * such as a refusal or a later message, and only then drains the receiver. Drains also clear old
 * frames, so their order among the steps matters.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Pachora.Protocol;

namespace Pachora.Server.Tests;

/// <summary>The chat service inside the game server, over real WebSockets on loopback, with the friends and blocks the game server keeps.</summary>
public sealed class ChatServiceTests
{
    /// <summary>
    /// Friend, block and report calls take the same body, so one helper serves them all; reason is
    /// null except for reports. The token is the caller's, whoever the other player is.
    /// </summary>
    private static Task<Reply> Social(LiveServer server, string endpoint, Player caller, Player other, string? reason = null) =>
        server.PostAsync(endpoint, new { userId = caller.Id, playerId = other.Id, reason }, caller.Token);

    /// <summary>The player's friends' and blocked players' ids, each list joined by commas.</summary>
    private static async Task<(string Friends, string Blocked)> FriendsOf(LiveServer server, Player player)
    {
        var reply = await server.PostAsync("getFriends", new { userId = player.Id }, player.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Friends come as objects with an id, blocked players as bare id strings. An empty list
        // joins to "", which is why the tests compare with ("", "").
        return (string.Join(",", reply.Json.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("id").GetString())),
            string.Join(",", reply.Json.GetProperty("blocked").EnumerateArray().Select(b => b.GetString())));
    }

    [Fact]
    public async Task A_connection_proves_itself_with_a_session_token_and_a_message_naming_another_sender_is_refused()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var (asha, bina, chand) = (await server.NewGuestAsync("Asha"), await server.NewGuestAsync("Bina"), await server.NewGuestAsync("Chand"));

        await using var forged = await ChatClient.ConnectAsync(server);
        // Only the last character is swapped, to 'b' if it was 'a' and to 'a' otherwise, so the
        // token always differs while keeping its length.
        await forged.SendAsync(new ChatFrame { Type = ChatKinds.Hello, Token = asha.Token[..^1] + (asha.Token[^1] == 'a' ? 'b' : 'a') });
        var forgedReply = await forged.ReceiveAsync();
        // The read after the refusal must give null: the service closes a connection whose token
        // is wrong.
        var forgedEnd = await forged.ReceiveAsync();
        await using var silent = await ChatClient.ConnectAsync(server);
        // Sent with no hello before it, so the connection belongs to no account even though the
        // message names one.
        await silent.PrivateAsync(asha.Id, chand.Id, "hello");
        var silentReply = await silent.ReceiveAsync();
        var (a, welcome) = await ChatClient.SignInAsync(server, asha);
        // A deconstructed tuple cannot be declared with await using, so this second variable is
        // there only to dispose the connection.
        await using var _ = a;
        await using var c = await ChatClient.OnlineAsync(server, chand);

        Assert.Equal((ChatKinds.Refused, ChatKinds.NotAuthenticated), (forgedReply!.Type, forgedReply.Reason));
        Assert.Null(forgedEnd);
        // The close status is set once the close frame has been read, which the null above shows.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, forged.CloseStatus);
        Assert.Equal(ChatKinds.NotAuthenticated, silentReply!.Reason);
        Assert.Equal((asha.Id, "Asha"), (welcome.User, welcome.Name));

        // Asha's connection claims to be Bina: refused, and nothing reaches Chand.
        await a.PrivateAsync(bina.Id, chand.Id, "it is Bina here");
        // Reading the refusal first proves that the forged message has been handled, so the drain
        // that follows would catch it if it had been passed on.
        Assert.Equal(ChatKinds.ForgedSender, (await a.NextAsync(ChatKinds.Refused)).Reason);
        Assert.DoesNotContain(await c.DrainAsync(), f => f.Type == ChatKinds.Message);
        // Her own name, or none, goes through, and the sender Chand sees is the account's, whatever the message said.
        await a.PrivateAsync(asha.Id, chand.Id, "hi Chand");
        await a.SendAsync(new ChatFrame { Type = ChatKinds.Private, To = chand.Id, Text = "again" });
        var first = await c.NextAsync(ChatKinds.Message);
        var second = await c.NextAsync(ChatKinds.Message);
        Assert.Equal((asha.Id, "Asha", "hi Chand", ChatKinds.PrivateChannel), (first.From, first.Name, first.Text, first.Channel));
        // The second message named no sender, and the service filled in Asha's id.
        Assert.Equal((asha.Id, "again"), (second.From, second.Text));
        // A message that is not JSON is refused and the connection goes on.
        await a.SendRawAsync(Encoding.UTF8.GetBytes("{not json"));
        Assert.Equal(ChatKinds.BadRequest, (await a.NextAsync(ChatKinds.Refused)).Reason);
        // Neither the session token nor the text of a private message may reach the log.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(asha.Token, StringComparison.Ordinal) || l.Contains("hi Chand", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Messages_are_limited_in_length_and_in_rate_per_connection()
    {
        // Small limits make the edges cheap to reach: 20 characters, and 3 messages in 10 seconds.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Chat:MaxMessageChars=20", "--Chat:MessagesPerWindow=3", "--Chat:RateWindowSeconds=10");
        var (asha, bina) = (await server.NewGuestAsync("Asha"), await server.NewGuestAsync("Bina"));
        // The hello, subscription and status sent here do not use up the three messages, or the
        // sends below would be refused sooner.
        await using var a = await ChatClient.OnlineAsync(server, asha);
        await using var b = await ChatClient.OnlineAsync(server, bina);

        // 20 characters is the last length that passes; 21 and an empty text are both refused as
        // too long. The refused ones do not count towards the rate, so only one of three is spent
        // after the loop.
        foreach (var (text, refusal) in new (string, string?)[] { (new string('x', 20), null), (new string('x', 21), ChatKinds.TooLong), ("", ChatKinds.TooLong) })
        {
            await a.PrivateAsync(asha.Id, bina.Id, text);
            if (refusal is null) Assert.Equal(text, (await b.NextAsync(ChatKinds.Message)).Text);
            else Assert.Equal(refusal, (await a.NextAsync(ChatKinds.Refused)).Reason);
        }
        // One of three spent above; two more pass, the fourth in the window is refused, on a channel as in private.
        await a.PrivateAsync(asha.Id, bina.Id, "two");
        await a.SendAsync(new ChatFrame { Type = ChatKinds.Publish, Channel = "invitationsChannel", Text = "three" });
        await a.PrivateAsync(asha.Id, bina.Id, "four");
        await a.SendAsync(new ChatFrame { Type = ChatKinds.Publish, Channel = "invitationsChannel", Text = "five" });
        // One refusal for "four" and one for "five". Waiting for both shows that the service is
        // done with everything Asha sent.
        Assert.Equal(ChatKinds.TooFast, (await a.NextAsync(ChatKinds.Refused)).Reason);
        Assert.Equal(ChatKinds.TooFast, (await a.NextAsync(ChatKinds.Refused)).Reason);
        // Asha's connection has handled all four, so all that reached Bina is queued before the drain's answer.
        Assert.Equal(["two", "three"], (await b.DrainAsync()).Where(f => f.Type == ChatKinds.Message).Select(f => f.Text));
        // Once the window has passed the sender may speak again.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The server's clock was moved by hand, so the window ends without ten real seconds of
        // waiting.
        await a.PrivateAsync(asha.Id, bina.Id, "six");
        Assert.Equal("six", (await b.NextAsync(ChatKinds.Message)).Text);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_friend_added_is_seen_online_and_offline_and_once_removed_is_gone_for_both(string kind)
    {
        await using var server = await LiveServer.StartAsync(kind);
        var (asha, bina) = (await server.NewGuestAsync("Asha"), await server.NewGuestAsync("Bina"));
        await using var a = await ChatClient.OnlineAsync(server, asha);
        // Not declared with await using, because Bina disconnects and comes back on a new
        // connection under the same variable.
        var b = await ChatClient.OnlineAsync(server, bina);
        // Both are online but not friends, so neither may hear of the other. The drain also
        // empties what came before the friendship.
        Assert.DoesNotContain(await a.DrainAsync(), f => f.Type == ChatKinds.Status);

        Assert.Equal("true", (await Social(server, "addFriend", asha, bina)).Message);
        // One call by Asha makes the friendship for both, and each is told the status the other
        // had already set.
        Assert.Equal(2, (await a.NextAsync(ChatKinds.Status, f => f.User == bina.Id)).Status);
        Assert.Equal(2, (await b.NextAsync(ChatKinds.Status, f => f.User == asha.Id)).Status);
        Assert.Equal((bina.Id, ""), await FriendsOf(server, asha));
        Assert.Equal((asha.Id, ""), await FriendsOf(server, bina));
        // Adding again keeps one friendship.
        Assert.Equal("true", (await Social(server, "addFriend", bina, asha)).Message);
        Assert.Equal((bina.Id, ""), await FriendsOf(server, asha));
        // A repeated add may send the status again or not, and Assert.All passes on an empty list.
        // What does come must be Bina at status 2.
        Assert.All((await a.DrainAsync()).Where(f => f.Type == ChatKinds.Status), f => Assert.Equal((bina.Id, 2), (f.User, f.Status)));

        await b.DisposeAsync();
        // Closing the socket is all Bina does; the service itself turns that into the offline
        // status.
        Assert.Equal(ChatKinds.Offline, (await a.NextAsync(ChatKinds.Status, f => f.User == bina.Id)).Status);
        b = await ChatClient.OnlineAsync(server, bina);
        Assert.Equal(2, (await a.NextAsync(ChatKinds.Status, f => f.User == bina.Id)).Status);
        // Bina, back, hears Asha's status at once.
        Assert.Equal(2, (await b.NextAsync(ChatKinds.Status, f => f.User == asha.Id)).Status);

        Assert.Equal("true", (await Social(server, "removeFriend", asha, bina)).Message);
        // Removed by Asha alone, yet gone from both lists.
        Assert.Equal(("", ""), await FriendsOf(server, asha));
        Assert.Equal(("", ""), await FriendsOf(server, bina));
        // Clears Asha's queue too, so that the next drain sees only what Bina's leaving caused.
        Assert.DoesNotContain(await a.DrainAsync(), f => f.Type == ChatKinds.Status);
        await b.DisposeAsync();
        Assert.DoesNotContain(await a.DrainAsync(), f => f.Type == ChatKinds.Status && f.User == bina.Id);
        // The friendship row itself is deleted, not just hidden from the lists.
        Assert.Equal(0, await server.WithDbAsync(d => d.Friendships.CountAsync()));
    }

    [Fact]
    public async Task What_a_blocked_player_sends_is_dropped_and_flows_again_once_unblocked()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var (asha, bina, chand) = (await server.NewGuestAsync("Asha"), await server.NewGuestAsync("Bina"), await server.NewGuestAsync("Chand"));
        Assert.Equal("true", (await Social(server, "addFriend", asha, bina)).Message);
        await using var a = await ChatClient.OnlineAsync(server, asha);
        await using var b = await ChatClient.OnlineAsync(server, bina);
        await using var c = await ChatClient.OnlineAsync(server, chand);
        // Waits until Bina's status has come through, so the friendship is known to work before it
        // is blocked.
        await a.NextAsync(ChatKinds.Status, f => f.User == bina.Id && f.Status == 2);

        Assert.Equal("true", (await Social(server, "blockPlayer", asha, bina)).Message);
        // The block ends the friendship: Asha sees Bina go.
        Assert.Equal(("", bina.Id), await FriendsOf(server, asha));
        // Bina's lists are both empty: she loses the friend, but her answer does not show that she
        // was blocked.
        Assert.Equal(("", ""), await FriendsOf(server, bina));

        // A game invitation is an ordinary private message to the service, so the block has to
        // stop it as well.
        await b.PrivateAsync(bina.Id, asha.Id, "INVITE_TO_PLAY_PRIVATE;Bina;100;12345678");
        // A message to a channel goes to its other subscribers but must skip the one who blocked
        // the sender.
        await b.SendAsync(new ChatFrame { Type = ChatKinds.Publish, Channel = "invitationsChannel", Text = "to all" });
        await b.PrivateAsync(bina.Id, chand.Id, "to Chand");
        // Chand has both of Bina's, in order, so her connection has handled the one to Asha as well.
        Assert.Equal("to all", (await c.NextAsync(ChatKinds.Message)).Text);
        Assert.Equal("to Chand", (await c.NextAsync(ChatKinds.Message)).Text);
        Assert.DoesNotContain(await a.DrainAsync(), f => f.Type == ChatKinds.Message);
        // Her friend request is answered as any other, and makes no friendship.
        Assert.Equal("true", (await Social(server, "addFriend", bina, asha)).Message);
        // Bina was told "true", yet Asha's lists have not changed: the reply does not give the
        // block away.
        Assert.Equal(("", bina.Id), await FriendsOf(server, asha));
        // Asha may not befriend whom she blocked until she unblocks her.
        Assert.Equal(HttpStatusCode.Conflict, (await Social(server, "addFriend", asha, bina)).Status);

        Assert.Equal("true", (await Social(server, "unblockPlayer", asha, bina)).Message);
        await b.PrivateAsync(bina.Id, asha.Id, "sorry");
        Assert.Equal("sorry", (await a.NextAsync(ChatKinds.Message)).Text);
        // Unblocking lets messages through again but does not bring the friendship back.
        Assert.Equal(("", ""), await FriendsOf(server, asha));
    }

    [Fact]
    public async Task Friend_block_and_report_calls_refuse_bad_input_and_a_report_is_kept()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var (asha, bina) = (await server.NewGuestAsync("Asha"), await server.NewGuestAsync("Bina"));
        // Well formed at 24 characters but belonging to no account, so it must give 404, while the
        // malformed id below gives 400. Both copies keep Bina's token, which Social never sends
        // for the other player.
        var unknown = bina with { Id = new string('a', 24) };
        var self = asha;
        var malformed = bina with { Id = "../x" };

        foreach (var endpoint in new[] { "addFriend", "removeFriend", "blockPlayer", "unblockPlayer", "reportPlayer" })
        {
            // Asha's token with Bina's id. The body also names the same player twice, so 403 here
            // shows that the caller is checked before that mistake.
            Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync(endpoint, new { userId = bina.Id, playerId = bina.Id, reason = "x" }, asha.Token)).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await Social(server, endpoint, asha, malformed, "x")).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await Social(server, endpoint, asha, self, "x")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await Social(server, endpoint, asha, unknown, "x")).Status);
            // No token at all gives 401, as against 403 for a token that belongs to someone else.
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(endpoint, new { userId = asha.Id, playerId = bina.Id, reason = "x" })).Status);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("getFriends", new { userId = bina.Id }, asha.Token)).Status);
        // Missing, empty, blank, 257 characters long, or holding a line feed: a report needs a
        // readable reason of limited length.
        foreach (var reason in new string?[] { null, "", "   ", new string('r', 257), "bad\nline" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Social(server, "reportPlayer", asha, bina, reason)).Status);
        Assert.Equal("true", (await Social(server, "reportPlayer", asha, bina, "abusive messages")).Message);

        var reports = await server.WithDbAsync(d => d.PlayerReports.AsNoTracking().ToListAsync());
        // Exactly one row, so none of the refused reports above was stored.
        var report = Assert.Single(reports);
        Assert.Equal((asha.Id, bina.Id, "abusive messages"), (report.ReporterId, report.ReportedId, report.Reason));
        // The refused addFriend calls left no friendship behind either.
        Assert.Equal(0, await server.WithDbAsync(d => d.Friendships.CountAsync()));
    }
}
