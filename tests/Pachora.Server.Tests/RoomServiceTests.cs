/*
 * Plays the room service from the client's side: a test starts a LiveServer on SQLite, connects
 * RoomClients, sends protocol messages and checks what comes back. A connection has to be welcomed
 * with a session token before it can enter rooms. NextAsync waits for a message of one type, while
 * ReceiveAsync gives whatever comes next, or null once the connection has ended. Actor numbers
 * follow the order of entry, so the room's creator is 1 and the next to enter is 2. Clients from
 * SignInAsync arrive in a tuple and are disposed of by hand at the end of the test.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.EntityFrameworkCore;
using Pachora.Protocol;
using Pachora.Rules;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

/// <summary>The room service inside the game server, over real WebSockets on loopback.</summary>
public sealed class RoomServiceTests
{
    /// <summary>
    /// The properties a room is created with; a fee of 100 gives m = "ClassicTwoPlayer100". The fee
    /// is part of the text, so rooms of different fees never match.
    /// </summary>
    private static Dictionary<string, object?> Key(int fee) => new() { ["m"] = "ClassicTwoPlayer" + fee, ["fp"] = 0 };

    /// <summary>
    /// What a random join asks for. It leaves out fp and still finds a room made with Key of the
    /// same fee, so only the properties named here have to agree.
    /// </summary>
    private static Dictionary<string, object?> Expected(int fee) => new() { ["m"] = "ClassicTwoPlayer" + fee };

    /// <summary>
    /// The index is text, not a number, and has to come back as the text "3" in the other player's
    /// ActorEntered.
    /// </summary>
    private static readonly Dictionary<string, object?> Avatar = new() { ["AvatarIndex"] = "3" };

    [Fact]
    public async Task A_connection_proves_itself_with_a_session_token_and_a_forged_or_missing_one_is_refused()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var player = await server.NewGuestAsync("Asha");

        var (client, welcome) = await RoomClient.SignInAsync(server, player);
        await using var forged = await RoomClient.ConnectAsync(server);
        // Changes just the last character: an 'a' becomes 'b' and anything else becomes 'a', so
        // the token always differs from the real one but keeps its length.
        await forged.SendAsync(new Hello("pachora", "1.0", player.Token[..^1] + (player.Token[^1] == 'a' ? 'b' : 'a')));
        var forgedReply = await forged.ReceiveAsync();
        // A second read after the error: null shows that the service ended the connection and did
        // not only complain.
        var forgedEnd = await forged.ReceiveAsync();
        await using var silent = await RoomClient.ConnectAsync(server);
        // A well-formed message, but sent before any Hello, which is why the answer is BadRequest
        // and not NotAuthenticated.
        await silent.SendAsync(new JoinLobby());
        var silentReply = await silent.ReceiveAsync();

        Assert.Equal((player.Id, "Asha"), (welcome.UserId, welcome.NickName));
        Assert.Equal(ErrorCodes.NotAuthenticated, Assert.IsType<ServiceError>(forgedReply).Code);
        Assert.Null(forgedEnd);
        Assert.Equal(ErrorCodes.BadRequest, Assert.IsType<ServiceError>(silentReply).Code);
        // The proven client's name in a room is its account's, whatever it would call itself.
        await client.SendAsync(new CreateRoom(null, 2, 1000, true, true, Key(100), ["m", "v"], Avatar));
        var joined = await client.NextAsync<RoomJoined>();
        Assert.Equal("Asha", Assert.Single(joined.Actors).NickName);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(player.Token, StringComparison.Ordinal));
        // A long game sends more than the game server's request body limit over one connection, which stays open.
        var picture = new Dictionary<string, object?> { ["AvatarIndex"] = new string('A', 30_000) };
        // Twelve pictures of 30,000 characters come to 360,000 in all, while each message alone
        // stays small enough to be accepted.
        for (var i = 0; i < 12; i++)
            await client.SendAsync(new SetPlayerProperties(picture));
        // The sender gets its own property changes back; counting twelve at full length shows that
        // none was dropped or cut.
        for (var i = 0; i < 12; i++)
            Assert.Equal(30_000, ((string)(await client.NextAsync<PlayerPropertiesChanged>()).Properties["AvatarIndex"]!).Length);
        // The pong carries the number of the ping, so 77 proves that this ping was answered after
        // all the traffic before it.
        await client.SendAsync(new Ping(77));
        Assert.Equal(77, (await client.NextAsync<Pong>()).ClientTime);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task A_frame_at_the_bound_is_read_whole_and_one_beyond_it_closes_the_connection()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(2);
        var (atBound, _) = await RoomClient.SignInAsync(server, players[0]);
        var (beyond, _) = await RoomClient.SignInAsync(server, players[1]);

        // A ping followed by junk up to the bound: read whole, refused as a frame, and the connection goes on.
        var junk = new byte[Limits.MaxClientFrameBytes];
        junk[0] = 12;
        await atBound.SendRawAsync(junk);
        var refused = await atBound.NextAsync<ServiceError>();
        // Sent on the same connection after the refusal: only an open connection can answer it.
        await atBound.SendAsync(new Ping(5));
        var pong = await atBound.NextAsync<Pong>();
        // One byte over the bound. The size alone decides here, since the other client's bad
        // content cost it no more than an error.
        await beyond.SendRawAsync(new byte[Limits.MaxClientFrameBytes + 1]);
        var end = await beyond.ReceiveAsync();

        Assert.Equal(ErrorCodes.BadRequest, refused.Code);
        Assert.Equal(5, pong.ClientTime);
        Assert.Null(end);
        // The close status tells a deliberate refusal for size from a connection that merely
        // dropped; the null above would fit both.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, beyond.CloseStatus);
        await Task.WhenAll(atBound.DisposeAsync().AsTask(), beyond.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_turn_played_on_is_timed_out_only_a_full_turn_after_its_last_action()
    {
        // A turn of 1 + 1 s: each action gives the holder 2 s again.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Rooms:Referee:TurnSeconds=1", "--Rooms:Referee:TurnGraceSeconds=1");
        var players = await server.NewPlayersWithBonusAsync(2);
        var (a, _) = await RoomClient.SignInAsync(server, players[0]);
        var (b, _) = await RoomClient.SignInAsync(server, players[1]);
        // A fee of 0 needs no tournament, so the game can start without anyone paying in.
        await a.SendAsync(new CreateRoom(null, 2, 1000, true, true, Key(0), ["m"], Avatar));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRandomRoom(Expected(0), 0, Avatar));
        await b.NextAsync<RoomJoined>();
        await a.RaiseAsync(EventCodes.StartGame, null);
        var started = await a.NextAsync<GameStarted>();
        var seat = started.FirstSeat;
        // a created the room and is therefore actor 1. The first seat may belong to either player,
        // so the holder is looked up and not assumed.
        var holder = started.SeatIds[seat] == "1" ? a : b;

        // The holder rolls late in its turn, pushing the deadline on to 3.5 s, past the 2 s the room first set.
        server.Clock.Advance(TimeSpan.FromSeconds(1.5));
        // The content is value;seat;stamp. The roll comes at 1.5 s, and 1.5 + 2 gives the new
        // deadline of 3.5 s.
        await holder.RaiseAsync(EventCodes.DiceRoll, $"1;{seat};638000000000000001");
        await holder.NextAsync<RoomEvent>(e => e.Code == EventCodes.DiceRoll);
        // Past the first deadline, before the second: the room's timer comes round and finds nothing due.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The server's clock only moves when the test advances it, and stands at 2.5 s now. This
        // wait is in real time, longer than a 2 s turn, so that the room's own timer really fires
        // and has to decide.
        await Task.Delay(2500, TestContext.Current.CancellationToken);
        // The pong works as a marker: a TurnLost sent before it has been received by the time the
        // pong is.
        await holder.SendAsync(new Ping(9));
        await holder.NextAsync<Pong>();
        // Must be read before the clock moves on, because the rightful TurnLost would land in Seen
        // as well and look like an early one.
        var earlyLoss = holder.Seen.OfType<RoomEvent>().Any(e => e.Code == EventCodes.TurnLost);
        // Past the second: the turn is timed out by the room.
        server.Clock.Advance(TimeSpan.FromSeconds(1.5));
        var lost = await holder.NextAsync<RoomEvent>(e => e.Code == EventCodes.TurnLost);

        Assert.False(earlyLoss);
        // Sender 0 is the room itself; the players are actors 1 and 2.
        Assert.Equal(0, lost.Sender);
        // Decoded with the same PeerEvents a client uses, so the room's own event must be well
        // formed; on failure the reason becomes the test's message.
        Assert.True(PeerEvents.TryDecode(EventCodes.TurnLost, lost.Content, out var message, out var reason), reason);
        Assert.Equal(seat, ((TurnLost)message).Seat);
        await Task.WhenAll(a.DisposeAsync().AsTask(), b.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_hidden_private_room_is_found_by_its_exact_code_alone_and_guessing_codes_is_held_to_a_few_a_minute()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(3);
        var (host, _) = await RoomClient.SignInAsync(server, players[0]);
        var (guest, _) = await RoomClient.SignInAsync(server, players[1]);
        var (guesser, _) = await RoomClient.SignInAsync(server, players[2]);
        // The guest watches the lobby before the room exists, so a listing sent on its creation
        // would reach this client and be caught in Seen.
        await guest.SendAsync(new JoinLobby());
        await guest.NextAsync<RoomList>();
        var code = new Dictionary<string, object?> { ["pc"] = 100, ["mode"] = "Quick" };
        // The false after the true is what keeps the room out of the lobby list; it is still open
        // to whoever knows its name, which serves as the code.
        await host.SendAsync(new CreateRoom("48151623", 4, 1000, true, false, code, ["pc", "mode"], Avatar));
        await host.NextAsync<RoomJoined>();

        // Finding only looks and does not enter, which is why the count checked below is one
        // player, the host.
        await guest.SendAsync(new FindRoom("48151623"));
        var found = await guest.NextAsync<RoomFound>();
        await guest.SendAsync(new JoinRoom("48151623", Avatar));
        var joined = await guest.NextAsync<RoomJoined>();
        // Ten codes that name no room, then even the right one is refused for the rest of the minute.
        var misses = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // Gives 11111111 up to 11111120, none of which is the room's code. Each answer is
            // awaited before the next guess, so the misses are counted in order.
            await guesser.SendAsync(new FindRoom((11111111 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            misses.Add((await guesser.NextAsync<JoinFailed>()).Code);
        }
        // The misses were made with FindRoom and this is a JoinRoom: both must draw on the same
        // allowance, or a guesser could simply switch from one to the other.
        await guesser.SendAsync(new JoinRoom("48151623", Avatar));
        var held = await guesser.NextAsync<JoinFailed>();

        // The hidden room was never listed to the lobby.
        Assert.DoesNotContain(guest.Seen.OfType<RoomList>().SelectMany(l => l.Rooms), r => r.Name == "48151623");
        // The name, one player of four, and open: enough for the guest to decide before joining.
        Assert.Equal(("48151623", 1, 4, true), (found.Room.Name, found.Room.PlayerCount, found.Room.MaxPlayers, found.Room.IsOpen));
        // Both properties were named as lobby-visible on creation, so both come back, the number
        // 100 still a number.
        Assert.Equal(code, found.Room.Properties);
        Assert.Equal("48151623", joined.Name);
        Assert.All(misses, c => Assert.Equal(ErrorCodes.RoomNotFound, c));
        // The code is right and the room holds two of its four players, so only the limit on
        // guesses can be the reason.
        Assert.Equal(ErrorCodes.TooManyGuesses, held.Code);
        await Task.WhenAll(host.DisposeAsync().AsTask(), guest.DisposeAsync().AsTask(), guesser.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task Join_random_finds_the_room_of_the_same_key_and_the_lobby_lists_it()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(3);
        var (watcher, _) = await RoomClient.SignInAsync(server, players[2]);
        await watcher.SendAsync(new JoinLobby());
        // The first list must be read before a room is created, or it would not be empty.
        var empty = await watcher.NextAsync<RoomList>();
        var (a, _) = await RoomClient.SignInAsync(server, players[0]);
        var (b, _) = await RoomClient.SignInAsync(server, players[1]);

        // Asked while there is no room at all; the later request for a fee of 200 covers the case
        // of a room that exists but does not fit.
        await b.SendAsync(new JoinRandomRoom(Expected(100), 0, Avatar));
        var none = await b.NextAsync<JoinFailed>();
        await a.SendAsync(new CreateRoom(null, 2, 1000, true, true, Key(100), ["m", "v"], Avatar));
        var created = await a.NextAsync<RoomJoined>();
        // Waits for a list that holds this very room, whatever other updates arrive first.
        var listed = await watcher.NextAsync<RoomList>(l => l.Rooms.Any(r => r.Name == created.Name));
        // The open room was made for 100 and has a free place, so the refusal shows that the fee
        // is compared.
        await b.SendAsync(new JoinRandomRoom(Expected(200), 0, Avatar));
        var otherFee = await b.NextAsync<JoinFailed>();
        await b.SendAsync(new JoinRandomRoom(Expected(100), 0, Avatar));
        var joined = await b.NextAsync<RoomJoined>();
        var entered = await a.NextAsync<ActorEntered>();

        // Whole marks a full list; a client that has just entered the lobby needs one to start
        // from.
        Assert.True(empty.Whole);
        Assert.Empty(empty.Rooms);
        Assert.Equal(ErrorCodes.NoMatchFound, none.Code);
        Assert.Equal(ErrorCodes.NoMatchFound, otherFee.Code);
        var listing = listed.Rooms.Single(r => r.Name == created.Name);
        // Only the lobby-visible key is listed; the first player stays in the room.
        Assert.Equal(["m"], listing.Properties.Keys);
        // The joiner becomes actor 2 and the creator stays master as actor 1; a new arrival does
        // not take over.
        Assert.Equal((created.Name, 2, 1), (joined.Name, joined.Actor, joined.Master));
        Assert.Equal((2, "3"), (entered.Actor.Actor, entered.Actor.Properties["AvatarIndex"]));
        await Task.WhenAll(a.DisposeAsync().AsTask(), b.DisposeAsync().AsTask(), watcher.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_paid_game_between_two_people_is_refereed_to_the_end_and_its_winner_paid_once()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(2);
        var (a, _) = await RoomClient.SignInAsync(server, players[0]);
        var (b, _) = await RoomClient.SignInAsync(server, players[1]);
        await a.SendAsync(new CreateRoom(null, 2, 1000, true, true, Key(100), ["m", "v"], Avatar));
        // The service picks the name because null was passed, and the tournament below is tied to
        // the room by it.
        var room = (await a.NextAsync<RoomJoined>()).Name;
        // Created after the room, whose name it needs, and before the game, so that the room's
        // result has a tournament to settle. Two fees of 100 make the 200 given as the price.
        var tournament = (await server.PostAsync("createTournament", new
        {
            tournamentId = (string?)null, room_id = room, mode = "0", type = "0", _id = (string?)null, noOfPlayers = 2, entryfee = 100, tournamentPrice = 200,
        }, players[0].Token)).Get("tournamentId");
        foreach (var p in players)
            Assert.Equal("true", (await server.JoinAsync(p, tournament, roomFee: 100)).Message);
        // Both players have paid by now, so the room is filled only with people who take part in
        // the tournament.
        await b.SendAsync(new JoinRandomRoom(Expected(100), 0, Avatar));
        await b.NextAsync<RoomJoined>();
        await a.RaiseAsync(EventCodes.StartGame, null);
        var started = await a.NextAsync<GameStarted>();
        var startedB = await b.NextAsync<GameStarted>();
        // Both clients must be given the same hash, seats and first seat. The hash commits the
        // room to a seed that it tells only at the end, where the record is checked against both.
        Assert.Equal(started.SeedSha256, startedB.SeedSha256);
        Assert.Equal(started.SeatIds, startedB.SeatIds);
        Assert.Equal(started.FirstSeat, startedB.FirstSeat);
        // Both maps are keyed by actor number: a entered first and is 1, b is 2.
        var clients = new Dictionary<int, RoomClient> { [1] = a, [2] = b };
        var accounts = new Dictionary<int, Player> { [1] = players[0], [2] = players[1] };
        // Turns a seat into the actor sitting on it. With SeatIds of ["2", "1"], seat 0 gives 2,
        // which is b.
        int ActorOf(int seat) => int.Parse(started.SeatIds[seat], CultureInfo.InvariantCulture);
        // Each device's board, fed by what the room sends.
        var board = new Match(new MatchSetup
        {
            Mode = MatchMode.Classic,
            Kind = MatchKind.Online,
            Seats = [new SeatSetup(0, 0, SeatKind.Person), new SeatSetup(2, 2, SeatKind.Person)],
            FirstSeat = started.FirstSeat,
        });
        var stamp = 638_000_000_000_000_000L;
        // Counts up before it returns, so no two events have the same stamp and an event can be
        // recognised by its exact content.
        string Stamp() => (++stamp).ToString(CultureInfo.InvariantCulture);

        // A modified client tries its luck first: each attempt is refused and told to no one.
        var holder = ActorOf(board.Current);
        var other = holder == 1 ? 2 : 1;
        var seat = board.Current;
        // The player who is not on turn rolls for its own seat.
        await clients[other].RaiseAsync(EventCodes.DiceRoll, $"6;{1 - seat};{Stamp()}");
        // The player on turn rolls for the opponent's seat.
        await clients[holder].RaiseAsync(EventCodes.DiceRoll, $"6;{1 - seat};{Stamp()}");
        // A move before any roll, claiming a 6 that was never thrown.
        await clients[holder].RaiseAsync(EventCodes.PawnMove, $"0;{seat};6;{Stamp()}");
        // The player on turn declares the game finished, naming itself, before a single move.
        await clients[holder].RaiseAsync(EventCodes.FinishedGame, holder.ToString(CultureInfo.InvariantCulture));
        // The pawn is not a number, so this one fails on its form and not on the rules.
        await clients[holder].RaiseAsync(EventCodes.PawnMove, $"x;{seat};6;{Stamp()}");
        // Four of the five attempts came from the holder and one from the other player. Reading
        // the refusals here also makes sure that the room has dealt with them before the game goes
        // on.
        for (var i = 0; i < 4; i++) await clients[holder].NextAsync<EventRefused>();
        await clients[other].NextAsync<EventRefused>();
        // Claims a win of a million while the game is still being played. The HTTP call must be
        // refused as well, since the room has reported no result yet.
        var claim = await server.PostAsync("tournamentOver", new { amount = 1_000_000, tournamentId = tournament, userId = accounts[holder].Id, winner = new { amount = 1_000_000, status = "win", winner_id = accounts[holder].Id } }, accounts[holder].Token);
        Assert.Equal(HttpStatusCode.Conflict, claim.Status);
        // 20000 less the fee of 100 for both players: the claim moved no coins.
        Assert.Equal(19900, await server.BalanceAsync(players[0]));
        Assert.Equal(19900, await server.BalanceAsync(players[1]));

        // Then the game, honestly, to the end.
        for (var step = 0; step < 20_000 && !board.IsOver; step++)
        {
            // Worked out afresh on each pass, because a roll, a move or a pass may have changed
            // whose turn it is.
            seat = board.Current;
            holder = ActorOf(seat);
            other = holder == 1 ? 2 : 1;
            if (board.Phase == MatchPhase.AwaitRoll)
            {
                // The 1 is only what the client asks for. What counts is the number in the room's
                // reply, which goes to both players, the roller included.
                await clients[holder].RaiseAsync(EventCodes.DiceRoll, $"1;{seat};{Stamp()}");
                var mine = await clients[holder].NextAsync<RoomEvent>(e => e.Code == EventCodes.DiceRoll);
                var theirs = await clients[other].NextAsync<RoomEvent>(e => e.Code == EventCodes.DiceRoll);
                Assert.Equal(mine.Content, theirs.Content);
                // The first field of the room's reply is the roll; using the requested 1 instead
                // could set this board apart from the room's.
                board.ApplyRoll(int.Parse(((string)mine.Content!).Split(';')[0], CultureInfo.InvariantCulture));
            }
            else if (board.Phase == MatchPhase.AwaitMove)
            {
                // The mask has one bit for each pawn that can move, and the lowest is taken:
                // 0b0110 gives pawn 1. It relies on AwaitMove meaning that at least one bit is
                // set, as an empty mask names no pawn.
                var pawn = System.Numerics.BitOperations.TrailingZeroCount(board.MovableMask(seat, board.LastRoll));
                var move = $"{pawn};{seat};{board.LastRoll};{Stamp()}";
                await clients[holder].RaiseAsync(EventCodes.PawnMove, move);
                // A move reaches the opponent exactly as it was sent, unlike a roll, where the
                // room's answer has to be read. Waiting for it keeps the board in step with the
                // room.
                Assert.Equal(move, (await clients[other].NextAsync<RoomEvent>(e => e.Code == EventCodes.PawnMove)).Content);
                board.Move(pawn);
            }
            else
            {
                // Nothing is left to roll or move, so the holder has to end its turn openly before
                // the next player may act.
                var end = $"{seat};{Stamp()}";
                await clients[holder].RaiseAsync(EventCodes.NextPlayerTurn, end);
                Assert.Equal(end, (await clients[other].NextAsync<RoomEvent>(e => e.Code == EventCodes.NextPlayerTurn)).Content);
                board.PassTurn();
            }
        }
        // The loop also stops after 20,000 steps, so a game that never finishes fails here instead
        // of hanging.
        Assert.True(board.IsOver);
        var places = board.Places.ToArray().Select(p => (int)p).ToList();
        var ended = await a.NextAsync<GameEnded>();
        Assert.Equal(ended.Places, (await b.NextAsync<GameEnded>()).Places);
        // The room worked out the places by itself, and they must agree with the board that was
        // fed from its events.
        Assert.Equal(places, ended.Places);
        // Places lists seats from first to last, so each goes through ActorOf before the account
        // can be looked up.
        var winner = accounts[ActorOf(ended.Places[0])];
        var loser = accounts[ActorOf(ended.Places[1])];

        // The room's report arrives on its own; the winner is paid on it, once.
        for (var i = 0; i < 200 && await server.WithDbAsync(d => d.Tournaments.Where(t => t.Id == tournament).Select(t => t.Status).FirstAsync()) == "open"; i++)
            await Task.Delay(25, TestContext.Current.CancellationToken);
        // Comes after the wait for the tournament to leave "open", since an earlier claim would be
        // refused like the one before the game. The amount of 1 is there to be ignored: the prize
        // must still be 180.
        var winnerClaim = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = tournament, userId = winner.Id, winner = new { amount = 1, status = "win", winner_id = winner.Id } }, winner.Token);
        // The loser names itself as the winner, and the reported result has to override that.
        var loserClaim = await server.PostAsync("tournamentOver", new { amount = 1, tournamentId = tournament, userId = loser.Id, winner = new { amount = 1, status = "win", winner_id = loser.Id } }, loser.Token);

        Assert.Equal("180", winnerClaim.Get("prize"));
        Assert.Equal(HttpStatusCode.Conflict, loserClaim.Status);
        // The winner's claim came after the report, so a second payment would show here as 180 too
        // much.
        Assert.Equal(20000 - 100 + 180, await server.BalanceAsync(winner));
        Assert.Equal(19900, await server.BalanceAsync(loser));
        // The ledger check returns the discrepancies it finds; an empty result means the books
        // balance after fees and prize.
        Assert.Empty(await server.WithDbAsync(LedgerCheck.RunAsync));
        var record = await server.WithDbAsync(d => d.GameRecords.AsNoTracking().SingleAsync(g => g.TournamentId == tournament));
        // The stored hash is the one both players were given before the first roll, written as
        // lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(started.SeedSha256), record.SeedSha256);
        // Sixteen hex digits with leading zeros, so a seed of 255 would be stored as
        // 00000000000000ff.
        Assert.Equal(ended.Seed.ToString("x16", CultureInfo.InvariantCulture), record.Seed);
        Assert.Equal(winner.Id, record.WinnerId);
        // A refusal is also logged with its reason, so that an operator can see what was tried.
        Assert.Contains(server.Logs.Lines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase) && l.Contains("is not the sender's", StringComparison.Ordinal));
        await Task.WhenAll(a.DisposeAsync().AsTask(), b.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_dropped_connection_leaves_the_actor_inactive_and_a_new_one_rejoins_as_it()
    {
        await using var server = await LiveServer.StartAsync(Databases.Sqlite);
        var players = await server.NewPlayersWithBonusAsync(2);
        var (a, _) = await RoomClient.SignInAsync(server, players[0]);
        var (b, _) = await RoomClient.SignInAsync(server, players[1]);
        await a.SendAsync(new CreateRoom("room-rejoin", 2, 60_000, true, true, Key(100), ["m"], Avatar));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRoom("room-rejoin", Avatar));
        await b.NextAsync<RoomJoined>();
        await a.RaiseAsync(EventCodes.StartGame, null);
        var started = await b.NextAsync<GameStarted>();

        // Drops the connection without leaving the room first, which is what makes the actor
        // inactive and not gone.
        await a.DisposeAsync();
        var inactive = await b.NextAsync<ActorLeft>();
        // The master has left the connection, so the role passes to the one player still there.
        var master = await b.NextAsync<MasterChanged>();
        var (again, _) = await RoomClient.SignInAsync(server, players[0]);
        // Only the room's name is sent. The service knows from the session token on the new
        // connection that this is actor 1.
        await again.SendAsync(new RejoinRoom("room-rejoin"));
        var rejoined = await again.NextAsync<RoomJoined>();
        // The start is sent again to the one who returns, because a new connection has no memory
        // of it; the hash must be that of the same game.
        var game = await again.NextAsync<GameStarted>();
        var back = await b.NextAsync<ActorEntered>();

        Assert.Equal((1, true), (inactive.Actor, inactive.Inactive));
        Assert.Equal(2, master.Master);
        // Back as actor 1, not as a third one. StartGame is the one event the test raised before
        // this.
        Assert.Equal((1, true, 1L), (rejoined.Actor, rejoined.Rejoined, rejoined.Seq));
        Assert.Equal(started.SeedSha256, game.SeedSha256);
        // Lets the remaining player tell a return from the arrival of somebody new.
        Assert.True(back.Rejoined);
        await Task.WhenAll(again.DisposeAsync().AsTask(), b.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task A_silent_connection_is_closed_by_the_service_and_its_actor_left_inactive()
    {
        // A short time-out of 3 s keeps the test quick, since it runs in real time.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Rooms:IdleTimeoutSeconds=3", "--Rooms:KeepAliveSeconds=1");
        var players = await server.NewPlayersWithBonusAsync(2);
        var (talker, _) = await RoomClient.SignInAsync(server, players[0]);
        var (silent, _) = await RoomClient.SignInAsync(server, players[1]);
        await talker.SendAsync(new CreateRoom("quiet", 2, 60_000, true, true, Key(100), ["m"], Avatar));
        await talker.NextAsync<RoomJoined>();
        await silent.SendAsync(new JoinRoom("quiet", Avatar));
        await silent.NextAsync<RoomJoined>();

        // The talker keeps its connection with pings (ten to a time-out, for a loaded machine); the other says nothing
        // more and is cut off.
        var left = talker.NextAsync<ActorLeft>();
        while (!left.IsCompleted)
        {
            await talker.SendAsync(new Ping(1));
            // Wakes as soon as the other player is reported gone, or after 300 ms to send the next
            // ping.
            await Task.WhenAny(left, Task.Delay(300, TestContext.Current.CancellationToken));
        }
        // A time-out ends the connection without a closing handshake.
        await Assert.ThrowsAsync<WebSocketException>(async () =>
        {
            // Reads away what was sent before the cut. The end may show as an exception or as a
            // null, and the throw below turns the null into the same exception, so either passes.
            while (await silent.ReceiveAsync() is not null) { }
            throw new WebSocketException("closed");
        });

        // The second to join is actor 2, and it is inactive, not removed, just as after a dropped
        // connection.
        Assert.Equal((2, true), ((await left).Actor, (await left).Inactive));
        Assert.NotEqual(WebSocketState.Open, silent.State);
        await Task.WhenAll(talker.DisposeAsync().AsTask(), silent.DisposeAsync().AsTask());
    }

    [Fact]
    public async Task Clients_of_another_application_or_version_never_meet()
    {
        // Names the one application the service accepts; the stranger below is refused by this
        // list.
        await using var server = await LiveServer.StartAsync(Databases.Sqlite, "--Rooms:AppIds:0=pachora");
        var players = await server.NewPlayersWithBonusAsync(2);
        var (a, _) = await RoomClient.SignInAsync(server, players[0]);
        await a.SendAsync(new CreateRoom("shared", 2, 1000, true, true, Key(100), ["m"], Avatar));
        await a.NextAsync<RoomJoined>();
        await using var newer = await RoomClient.ConnectAsync(server);
        // The application is accepted and so is the version, but the version decides which rooms
        // this client can see.
        await newer.SendAsync(new Hello("pachora", "2.0", players[1].Token));
        await newer.NextAsync<Welcome>();
        await using var stranger = await RoomClient.ConnectAsync(server);
        // The token is valid, so the refusal can only be about the application's name.
        await stranger.SendAsync(new Hello("another-game", "1.0", players[1].Token));

        // The exact name of an open room with a free place: to another version it must look as if
        // it did not exist.
        await newer.SendAsync(new JoinRoom("shared", Avatar));
        var notThere = await newer.NextAsync<JoinFailed>();
        // The same key as the open room has, so a random join must be kept apart by version too.
        await newer.SendAsync(new JoinRandomRoom(Expected(100), 0, Avatar));
        var noMatch = await newer.NextAsync<JoinFailed>();

        Assert.Equal(ErrorCodes.RoomNotFound, notThere.Code);
        Assert.Equal(ErrorCodes.NoMatchFound, noMatch.Code);
        Assert.Equal(ErrorCodes.BadRequest, Assert.IsType<ServiceError>(await stranger.ReceiveAsync()).Code);
        await a.DisposeAsync();
    }
}
