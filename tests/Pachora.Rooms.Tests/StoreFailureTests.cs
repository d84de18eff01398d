using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

/// <summary>
/// A room whose journal cannot be written: the step is not shown to anyone, the room is let go, and once the store
/// answers again its players rejoin the room as it was stored and play the game to one end.
/// </summary>
public sealed class StoreFailureTests
{
    [Fact]
    public async Task A_step_whose_journal_is_not_written_reaches_no_one_and_the_game_goes_on_from_the_stored_room()
    {
        var cancellation = TestContext.Current.CancellationToken;
        var runId = Guid.NewGuid().ToString("N");
        var run = ClusterNode.Runs.GetOrAdd(runId, _ => new ClusterNode.Run());
        var builder = new TestClusterBuilder(1);
        builder.Properties[ClusterNode.RunKey] = runId;
        builder.Properties[ClusterNode.StorageKey] = ClusterNode.Shared;
        builder.AddSiloBuilderConfigurator<ClusterNode>();
        builder.AddClientBuilderConfigurator<ClusterClient>();
        var cluster = builder.Build();
        await cluster.DeployAsync(cancellation);
        using var stopping = new CancellationTokenSource();
        var service = ((InProcessSiloHandle)cluster.Silos[0]).SiloHost.Services.GetRequiredService<RoomService>();
        PipeSocket? Connect(int node)
        {
            var pipe = new PipeSocket();
            _ = new RoomConnection(service, pipe.Server).RunAsync(stopping.Token);
            return pipe;
        }
        try
        {
            var a = new ClusterDevice("a", 0, 1, Connect);
            var b = new ClusterDevice("b", 0, 1, Connect);
            await a.ConnectAsync(cancellation);
            await b.ConnectAsync(cancellation);
            await a.CreateAsync("room-s", cancellation);
            await b.JoinAsync("room-s", cancellation);
            await a.StartAsync(cancellation);
            var started = await a.WaitForAsync<GameStarted>(cancellation);
            await b.WaitForAsync<GameStarted>(cancellation);
            var (holder, other) = started.SeatIds[started.FirstSeat] == a.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture) ? (a, b) : (b, a);

            // The first roll of the game while the store does not answer.
            run.Storage.RoomWritesFail = true;
            await holder.SendFrameAsync(new RaiseEvent(EventCodes.DiceRoll, PeerEvents.Encode(new DiceRoll(1, started.FirstSeat, 1)), Receivers.Others, true), cancellation);
            // The sender is told its room is gone (its connection closes); the other player hears nothing of the roll.
            await Assert.ThrowsAsync<WebSocketException>(() => holder.WaitForAsync<RoomEvent>(cancellation));
            using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancellation))
            {
                quiet.CancelAfter(TimeSpan.FromSeconds(1));
                await Assert.ThrowsAnyAsync<Exception>(() => other.WaitForAsync<RoomEvent>(quiet.Token));
            }
            Assert.Empty(a.Rolls);
            Assert.Empty(b.Rolls);
            Assert.True(run.StoreFailures >= 1, $"store failures logged: {run.StoreFailures}");

            // The store answers again: both rejoin the room as stored (no roll in it) and play it to its end.
            run.Storage.RoomWritesFail = false;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(TimeSpan.FromMinutes(2));
            await Task.WhenAll(Task.Run(() => a.PlayAsync(limit.Token), limit.Token), Task.Run(() => b.PlayAsync(limit.Token), limit.Token));
            Assert.True(a.Reconnects > 0 && b.Reconnects > 0, $"reconnects: {a.Reconnects}, {b.Reconnects}");
            Assert.NotNull(a.Ended);
            Assert.NotNull(b.Ended);
            Assert.Equal(a.Ended.Places, b.Ended.Places);
            Assert.Equal(a.Board!.ToSnapshot(), b.Board!.ToSnapshot());
            Assert.Equal(a.Rolls, b.Rolls);
            // The report is handed on after the game's frames, by the service's own sender.
            var reports = run.Reports.Where(r => r.RoomName == "room-s").ToList();
            for (var tries = 0; tries < 200 && reports.Count == 0; tries++)
            {
                await Task.Delay(25, cancellation);
                reports = [.. run.Reports.Where(r => r.RoomName == "room-s")];
            }
            Assert.NotEmpty(reports);
            Assert.All(reports, r => Assert.Equal(reports[0].Log, r.Log));
            Assert.Equal(a.Ended.Places, reports[0].Places);
        }
        finally
        {
            await stopping.CancelAsync();
            await cluster.StopAllSilosAsync(CancellationToken.None);
            await cluster.DisposeAsync();
            ClusterNode.Runs.TryRemove(runId, out _);
        }
    }
}
