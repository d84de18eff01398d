using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Pachora.Rules;

namespace Pachora.Rooms.Tests;

/// <summary>
/// Rooms on a cluster of three room nodes (Orleans silos in this process), played by headless devices whose
/// connections are spread over the nodes; one node is stopped in the middle of the games. The rooms' state is kept in
/// storage shared in the process, or in PostgreSQL with the cluster's member list (a fresh database each run).
/// </summary>
public sealed class ClusterTests
{
    private const int Nodes = 3;
    private const int Rooms = 6;

    public static IEnumerable<TheoryDataRow<string>> Storages()
    {
        yield return new TheoryDataRow<string>(ClusterNode.Shared);
        yield return TestDatabase.Server is null
            ? new TheoryDataRow<string>(ClusterNode.Postgres) { Skip = TestDatabase.Variable + " is not set" }
            : new TheoryDataRow<string>(ClusterNode.Postgres);
    }

    private static int[] Positions(Match m) =>
        [.. Enumerable.Range(0, m.SeatCount).SelectMany(seat => Enumerable.Range(0, Match.PawnsPerSeat).Select(pawn => m.Position(seat, pawn)))];

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Every_game_goes_on_after_a_node_is_stopped_with_the_same_board_dice_and_one_result(string storage)
    {
        var cancellation = TestContext.Current.CancellationToken;
        await using var database = storage == ClusterNode.Postgres ? await TestDatabase.CreateAsync(cancellation) : null;
        var runId = Guid.NewGuid().ToString("N");
        var run = ClusterNode.Runs.GetOrAdd(runId, _ => new ClusterNode.Run());
        var builder = new TestClusterBuilder(Nodes);
        builder.Properties[ClusterNode.RunKey] = runId;
        builder.Properties[ClusterNode.StorageKey] = storage;
        if (database is not null)
        {
            builder.Properties[ClusterNode.DatabaseKey] = database.ConnectionString;
            // The member list is the database's, as between room node processes.
            builder.Options.UseTestClusterMembership = false;
        }
        builder.AddSiloBuilderConfigurator<ClusterNode>();
        builder.AddClientBuilderConfigurator<ClusterClient>();
        var cluster = builder.Build();
        await cluster.DeployAsync(cancellation);
        var silos = cluster.Silos.ToList();
        var stopped = new bool[Nodes];
        var pipes = Enumerable.Range(0, Nodes).Select(_ => new ConcurrentBag<PipeSocket>()).ToArray();
        var stopping = Enumerable.Range(0, Nodes).Select(_ => new CancellationTokenSource()).ToArray();
        PipeSocket? Connect(int node)
        {
            if (stopped[node]) return null;
            var pipe = new PipeSocket();
            pipes[node].Add(pipe);
            var service = ((InProcessSiloHandle)silos[node]).SiloHost.Services.GetRequiredService<RoomService>();
            _ = new RoomConnection(service, pipe.Server).RunAsync(stopping[node].Token);
            return pipe;
        }
        try
        {
            // Room k is made from node k % 3; in odd rooms the second player comes in through the next node.
            var devices = new List<(ClusterDevice Creator, ClusterDevice Joiner)>();
            for (var k = 0; k < Rooms; k++)
            {
                var creator = new ClusterDevice($"c{k}", k % Nodes, Nodes, Connect);
                var joiner = new ClusterDevice($"j{k}", k % 2 == 1 ? (k + 1) % Nodes : k % Nodes, Nodes, Connect);
                await creator.ConnectAsync(cancellation);
                await joiner.ConnectAsync(cancellation);
                await creator.CreateAsync($"room-{k}", cancellation);
                await joiner.JoinAsync($"room-{k}", cancellation);
                await creator.StartAsync(cancellation);
                devices.Add((creator, joiner));
            }
            var everyone = devices.SelectMany(d => new[] { d.Creator, d.Joiner }).ToList();
            var onStoppedNode = everyone.Where(d => d.Node == 1).ToList();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(TimeSpan.FromMinutes(3));
            var playing = everyone.Select(d => Task.Run(() => d.PlayAsync(limit.Token), limit.Token)).ToList();

            // In the middle of every game: each has rolled a few times, none has ended.
            while (!everyone.All(d => d.Rolls.Count >= 8) && !playing.Any(p => p.IsCompleted)) await Task.Delay(5, limit.Token);
            if (playing.FirstOrDefault(p => p.IsFaulted) is { } failed) await failed;
            var endedBefore = everyone.Count(d => d.Ended is not null);
            stopped[1] = true;
            await stopping[1].CancelAsync();
            foreach (var pipe in pipes[1]) pipe.Cut();
            await cluster.StopSiloAsync(silos[1], cancellation);
            try
            {
                await Task.WhenAll(playing);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("the games did not end:\n" + string.Join("\n", everyone));
            }

            Assert.Equal(0, endedBefore);
            // Rooms made from the stopped node lived on it, and were rebuilt from their stored state elsewhere.
            if (database is not null)
            {
                // The nodes met in the database's member list, the stopped one marked dead (6) there.
                var statuses = await database.ScalarsAsync<int>("SELECT status FROM orleansmembershiptable ORDER BY status", cancellation);
                Assert.Equal([3, 3, 6], statuses);
            }
            Assert.True(run.Restored >= 1, $"rooms taken over: {run.Restored}");
            Assert.Equal(0, run.StoreFailures);
            if (database is null)
            {
                // Whole games of a few hundred steps each, but no write much above one part of a journal: a room does
                // not write its whole journal again at every step.
                Assert.True(run.Storage.Writes > Rooms * 100, $"writes: {run.Storage.Writes}");
                Assert.InRange(run.Storage.LargestWrite, 1, RoomJournal.PartBytes + 1024);
            }
            // Every device of the stopped node came back through another one; so did the player of room 1 whose own
            // node stayed up but whose room was on the stopped one.
            Assert.All(onStoppedNode, d => Assert.True(d.Reconnects > 0 && d.Node != 1, d.Token));
            Assert.True(devices[1].Joiner.Reconnects > 0, "room 1's second player was not sent back to rejoin");
            // Each player's pointer names its room and the game's end, told again by a room rebuilt on another node
            // (whether the place is still active depends on the device: a quiet connection after the end may be let go).
            var grains = ((InProcessSiloHandle)silos[0]).SiloHost.Services.GetRequiredService<RoomService>().Grains;
            foreach (var d in everyone)
            {
                var place = await grains.GetGrain<IPlayerGrain>(RoomKeys.Player("pachora-test/1", d.Token)).Where();
                Assert.True(place is { GameOver: true } && place.Room == d.RoomName, $"{d.Token}: {place}");
            }
            var reports = run.Reports.ToList();
            for (var k = 0; k < Rooms; k++)
            {
                var (a, b) = devices[k];
                var name = $"room-{k}";
                Assert.NotNull(a.Ended);
                Assert.NotNull(b.Ended);
                Assert.Equal(a.Ended.Places, b.Ended.Places);
                Assert.Equal(a.Board!.ToSnapshot(), b.Board!.ToSnapshot());
                Assert.Equal(a.Rolls, b.Rolls);
                // A report handed on again after a take-over is the same report: the game server pays it once.
                var ofRoom = reports.Where(r => r.RoomName == name).ToList();
                Assert.NotEmpty(ofRoom);
                Assert.All(ofRoom, r => Assert.Equal(ofRoom[0].Log, r.Log));
                var report = ofRoom[0];
                Assert.Equal(a.Ended.Places, report.Places);
                Assert.Equal(a.Ended.Seed.ToString("x16", System.Globalization.CultureInfo.InvariantCulture), report.Seed);
                var file = GameRecordFile.FromLog(report.Log, [.. report.Seats.Select(s => s.IsBot ? SeatKind.Bot : SeatKind.Person)], report.Seed, report.SeedSha256);
                var verdict = RecordReplay.Verify(file);
                Assert.True(verdict.Verified, $"{name}: {verdict.Message}");
                var replay = new RecordReplay(file);
                replay.Seek(file.Events.Count);
                // The devices' board is the board the seed and the record give (its clock aside: each device runs its own).
                Assert.Equal(Positions(replay.Match), Positions(a.Board));
                Assert.Equal(replay.Match.Places.ToArray(), a.Board.Places.ToArray());
                // The dice the devices saw are the dice the seed gives, from the first roll to the last.
                Assert.Equal(file.Events.Where(e => e.Kind == RecordEventKind.Roll).Select(e => e.Value), a.Rolls);
            }
        }
        finally
        {
            foreach (var s in stopping) await s.CancelAsync();
            await cluster.StopAllSilosAsync(CancellationToken.None);
            await cluster.DisposeAsync();
            ClusterNode.Runs.TryRemove(runId, out _);
        }
    }
}
