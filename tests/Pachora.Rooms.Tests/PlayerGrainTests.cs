/*
 * Runs games on an in-process cluster of two silos and checks what a player's grain says of the
 * player's place: room, actor number, whether active, until when it is kept, and whether the game
 * is over. xunit makes a new instance for each test case, so each case deploys its own cluster in
 * InitializeAsync. Device opens a PipeSocket to a chosen node and keeps it in _last, where a test
 * can find it and cut it. StartedAsync brings two devices into a running game, and PlaceUntil
 * polls the grain, which learns of changes after the room has made them.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

/// <summary>
/// The player's pointer on a cluster of two room nodes: a rejoin through the other node, with or without the room's
/// name; a rejoin after the room's window refused; the place after the game's end; no second seat while in a game.
/// </summary>
public sealed class PlayerGrainTests : IAsyncLifetime
{
    private const string Pool = "pachora-test/1";
    /// <summary>
    /// The match key, sent as the room's "m" property. The random join filters on the same value,
    /// so it has to match what the room was created with.
    /// </summary>
    private const string PaidTwo = "ClassicTwoPlayer10";

    private TestCluster _cluster = null!;
    /// <summary>
    /// The newest socket for each token. A reconnect, or a second device with the same token,
    /// replaces the entry, so Cut should be called before either happens.
    /// </summary>
    private readonly ConcurrentDictionary<string, PipeSocket> _last = new();
    private readonly CancellationTokenSource _stopping = new();

    public async ValueTask InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        // Both silos receive this value through the builder's properties. A new Guid for each
        // cluster keeps what is keyed by it apart from other runs.
        builder.Properties[ClusterNode.RunKey] = Guid.NewGuid().ToString("N");
        builder.AddSiloBuilderConfigurator<ClusterNode>();
        _cluster = builder.Build();
        await _cluster.DeployAsync(TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The connection loops are told to stop before their silos go, and the source is disposed
        // last because those loops hold its token. Stopping takes no test token, so a cancelled
        // test still cleans up.
        await _stopping.CancelAsync();
        await _cluster.StopAllSilosAsync(CancellationToken.None);
        await _cluster.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>
    /// Only an in-process silo exposes its service provider, which is what the cast relies on.
    /// </summary>
    private RoomService Node(int node) => ((InProcessSiloHandle)_cluster.Silos[node]).SiloHost.Services.GetRequiredService<RoomService>();

    /// <summary>
    /// The callback takes the node as its argument instead of using the captured one, since
    /// MoveToAsync sends a later connection elsewhere. RunAsync is not awaited: it serves the
    /// socket in the background until the socket ends or _stopping is cancelled.
    /// </summary>
    private ClusterDevice Device(string token, int node) => new(token, node, 2, n =>
    {
        var pipe = new PipeSocket();
        _last[token] = pipe;
        _ = new RoomConnection(Node(n), pipe.Server).RunAsync(_stopping.Token);
        return pipe;
    });

    /// <summary>
    /// The question is put through node 0 whichever node the player is on. Grain calls do not
    /// depend on location, so the answer is the same.
    /// </summary>
    private Task<PlayerPlace?> PlaceOf(string token) => Node(0).Grains.GetGrain<IPlayerGrain>(RoomKeys.Player(Pool, token)).Where();

    /// <summary>
    /// The ttlMs value is how long a dropped player's place is kept. The default of two minutes
    /// outlasts a rejoin in these tests, and 300 makes it lapse.
    /// </summary>
    private static CreateRoom Create(string name, int ttlMs = 120_000) =>
        new(name, 2, ttlMs, true, true, new Dictionary<string, object?> { ["m"] = PaidTwo, ["fp"] = 0 }, ["m"], new Dictionary<string, object?>());

    /// <summary>Reads the pointer until it says what is wanted, for the room tells it after its step, not within the joiner's answer.</summary>
    private async Task<PlayerPlace?> PlaceUntil(string token, Func<PlayerPlace?, bool> wanted)
    {
        var cancellation = TestContext.Current.CancellationToken;
        PlayerPlace? place = null;
        // Up to 200 tries with 25 ms between them, so about five seconds at least. When time runs
        // out the last place read is returned, wanted or not, so callers have to assert on the
        // result.
        for (var tries = 0; tries < 200; tries++)
        {
            place = await PlaceOf(token);
            if (wanted(place)) return place;
            await Task.Delay(25, cancellation);
        }
        return place;
    }

    /// <summary>A paid two-player game made from node 0 and started: the creator and the joiner, both on node 0.</summary>
    private async Task<(ClusterDevice Creator, ClusterDevice Joiner)> StartedAsync(string name, int ttlMs = 120_000, int joinerNode = 0)
    {
        var cancellation = TestContext.Current.CancellationToken;
        var creator = Device(name + "-c", 0);
        var joiner = Device(name + "-j", joinerNode);
        await creator.ConnectAsync(cancellation);
        await joiner.ConnectAsync(cancellation);
        // The order of entry fixes the actor numbers the tests rely on: the creator is 1 and the
        // joiner 2. The start is asked for only once both are in.
        Assert.IsType<RoomJoined>(await creator.EnterAsync(Create(name, ttlMs), cancellation));
        Assert.IsType<RoomJoined>(await joiner.EnterAsync(new JoinRoom(name, new Dictionary<string, object?>()), cancellation));
        await creator.StartAsync(cancellation);
        // Waiting here means that callers get a game that has started, not one merely asked for.
        await joiner.WaitForAsync<GameStarted>(cancellation);
        return (creator, joiner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_whose_connection_went_rejoins_its_room_through_the_other_node(bool named)
    {
        var cancellation = TestContext.Current.CancellationToken;
        var name = named ? "pg-rejoin-named" : "pg-rejoin-unnamed";
        var (_, joiner) = await StartedAsync(name);
        var seated = await PlaceOf(joiner.Token);

        _last[joiner.Token].Cut();
        // The room must have noticed the loss before the player moves, or the rejoin could arrive
        // while the old connection still counts as present.
        var away = await PlaceUntil(joiner.Token, p => p is { Active: false });
        await joiner.MoveToAsync(1, cancellation);
        var answer = await joiner.EnterAsync(new RejoinRoom(named ? name : ""), cancellation);
        var back = await PlaceUntil(joiner.Token, p => p is { Active: true });

        // An active place has no end time. Until is set while the player is away and is null again
        // after the rejoin.
        Assert.Equal(new PlayerPlace(name, 2, true, null, false), seated);
        Assert.NotNull(away);
        Assert.Equal(name, away.Room);
        Assert.True(away.Until > DateTimeOffset.UtcNow, "an inactive place is kept for the room's window");
        var joined = Assert.IsType<RoomJoined>(answer);
        Assert.True(joined.Rejoined);
        // The player gets its old actor number back, also when the room was not named and had to
        // be found through the grain.
        Assert.Equal((name, 2), (joined.Name, joined.Actor));
        Assert.Equal(new PlayerPlace(name, 2, true, null, false), back);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_rejoin_after_the_window_is_refused(bool named)
    {
        var cancellation = TestContext.Current.CancellationToken;
        var name = named ? "pg-late-named" : "pg-late-unnamed";
        var (creator, joiner) = await StartedAsync(name, ttlMs: 300);

        _last[joiner.Token].Cut();
        await PlaceUntil(joiner.Token, p => p is { Active: false });
        // The wait begins once the place is known to be inactive, so 600 ms is well past the
        // window of 300 ms.
        await Task.Delay(600, cancellation);
        await joiner.MoveToAsync(1, cancellation);
        var answer = await joiner.EnterAsync(new RejoinRoom(named ? name : ""), cancellation);

        var refused = Assert.IsType<JoinFailed>(answer);
        Assert.Equal(ErrorCodes.RejoinRefused, refused.Code);
        Assert.Null(await PlaceOf(joiner.Token));
        // The place was given up for good: the one left in the room won the game.
        var ended = await creator.WaitForAsync<GameEnded>(cancellation);
        // Places is indexed by seat, and 0 is first place. Seat ids are sorted actor numbers, "1"
        // then "2", so the creator has seat 0.
        Assert.Equal(0, ended.Places[0]);
        Assert.Equal(new PlayerPlace(name, 1, true, null, true), await PlaceUntil(creator.Token, p => p is { GameOver: true }));
    }

    public static TheoryData<string> SecondSeats => ["create", "join", "random"];

    [Theory]
    [MemberData(nameof(SecondSeats))]
    public async Task A_player_in_a_game_takes_no_second_seat_through_the_other_node_until_the_game_ends(string kind)
    {
        var cancellation = TestContext.Current.CancellationToken;
        var name = "pg-one-" + kind;
        var (creator, joiner) = await StartedAsync(name, joinerNode: 1);
        // Another room, open on node 1, that the same account tries to sit in through a second connection there.
        var other = Device(name + "-o", 1);
        await other.ConnectAsync(cancellation);
        // The "lg" property holds this test's name and is listed among the room's keys, so the
        // random join below can match this room and not the one being played in.
        Assert.IsType<RoomJoined>(await other.EnterAsync(new CreateRoom(name + "-other", 2, 120_000, true, true,
            new Dictionary<string, object?> { ["m"] = PaidTwo, ["lg"] = name }, ["m", "lg"], new Dictionary<string, object?>()), cancellation));
        // It has the creator's token, so to the cluster it is the same player on a second
        // connection.
        var second = Device(creator.Token, 1);
        await second.ConnectAsync(cancellation);
        // Builds the request anew for each call. The same kind of request is made twice, and the
        // two answers may differ only because the game ended in between.
        ClientMessage Seat() => kind switch
        {
            "create" => Create(name + "-second"),
            "join" => new JoinRoom(name + "-other", new Dictionary<string, object?>()),
            _ => new JoinRandomRoom(new Dictionary<string, object?> { ["m"] = PaidTwo, ["lg"] = name }, 2, new Dictionary<string, object?>()),
        };

        var during = await second.EnterAsync(Seat(), cancellation);
        // Leaving for good ends a two-player game. It also clears the leaver's pointer to null,
        // where a dropped connection would leave it inactive.
        await joiner.SendFrameAsync(new LeaveRoom(false), cancellation);
        await creator.WaitForAsync<GameEnded>(cancellation);
        // The second request waits until the grain knows the game is over, since before that it
        // would still be refused.
        var over = await PlaceUntil(creator.Token, p => p is { GameOver: true });
        // The leaver's pointer is told beside the winner's, not after it.
        var left = await PlaceUntil(joiner.Token, p => p is null);
        var after = await second.EnterAsync(Seat(), cancellation);
        var moved = await PlaceUntil(creator.Token, p => p is { GameOver: false });

        Assert.Equal(ErrorCodes.AlreadyInRoom, Assert.IsType<JoinFailed>(during).Code);
        Assert.Equal(new PlayerPlace(name, 1, true, null, true), over);
        Assert.Null(left);
        var joined = Assert.IsType<RoomJoined>(after);
        // A plain join and a random join both lead to the room that the third player opened.
        var room = kind == "create" ? name + "-second" : name + "-other";
        Assert.Equal(room, joined.Name);
        Assert.Equal(new PlayerPlace(room, joined.Actor, true, null, false), moved);
    }
    [Fact]
    public async Task A_room_rebuilt_without_its_connections_sends_them_back_and_the_game_goes_on()
    {
        var cancellation = TestContext.Current.CancellationToken;
        var name = "pg-rebuilt";
        var (creator, joiner) = await StartedAsync(name, joinerNode: 1);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // A game that hangs after the rebuild is stopped here and fails below with the state of
        // both devices.
        limit.CancelAfter(TimeSpan.FromMinutes(2));
        // Both devices play at once on their own tasks. The loop after this waits for six rolls,
        // so the room goes in mid-game, and it also stops if a task ends early, so that WhenAll
        // can surface its exception.
        var playing = new[] { creator, joiner }.Select(d => Task.Run(() => d.PlayAsync(limit.Token), limit.Token)).ToList();
        while (creator.Rolls.Count < 6 && !playing.Any(p => p.IsCompleted)) await Task.Delay(5, limit.Token);

        // The room's activation goes while both still play in it, as one let go while the cluster settles: the next
        // call rebuilds it from its journal, with none of its connections.
        await Node(0).Grains.GetGrain<IRoomGrain>(RoomKeys.Room(Pool, name)).Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle(cancellation);
        try
        {
            await Task.WhenAll(playing);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the game did not end:\n{creator}\n{joiner}");
        }

        // Shows that both devices really lost their connections. Without this the test could pass
        // on a room that was never rebuilt.
        Assert.True(creator.Reconnects > 0 && joiner.Reconnects > 0, $"{creator.Reconnects} {joiner.Reconnects}");
        Assert.NotNull(creator.Ended);
        // Both devices must have seen the same game across the break: a roll lost or delivered
        // twice to one of them would make the lists or boards differ.
        Assert.Equal(creator.Ended.Places, joiner.Ended!.Places);
        Assert.Equal(creator.Rolls, joiner.Rolls);
        Assert.Equal(creator.Board!.ToSnapshot(), joiner.Board!.ToSnapshot());
    }
}
