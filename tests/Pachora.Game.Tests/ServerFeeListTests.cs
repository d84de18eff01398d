/*
 * Runs the real game server in memory on a temporary data folder and points the device's
 * HttpMessageHandler at it, so the configuration screen gets its fees from the server's settings.
 * xUnit awaits InitializeAsync before the test and DisposeAsync after it. The database is migrated
 * before the server starts, and the handler is set before the test opens the screen.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;
using Pachora.Engine;
using Pachora.Game.Scenes;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The configuration screen against the game server itself, in this process, with a fee list of its own.</summary>
public sealed class ServerFeeListTests : IAsyncLifetime
{
    private static readonly int[] ServerFees = [15, 40, 90];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-fees-" + Guid.NewGuid().ToString("N"));
    private readonly OnlineMenu device = new();
    private WebApplication app = null!;

    public async ValueTask InitializeAsync()
    {
        // Fees beyond the three given stay those of the server's settings; the test walks the first three.
        var args = new List<string> { "--data", folder };
        // Overrides the settings by index: --Game:Fees:0=15, --Game:Fees:1=40, --Game:Fees:2=90.
        for (var i = 0; i < ServerFees.Length; i++) args.Add($"--Game:Fees:{i}={ServerFees[i]}");
        app = ServerApp.Build([.. args], b =>
        {
            b.Logging.ClearProviders();
            b.WebHost.UseTestServer();
        });
        await StorageSetup.MigrateAsync(app.Services);
        await app.StartAsync();
        var handler = app.GetTestServer().CreateHandler();
        // After an await the code may go on in another thread, so the world is bound again before
        // it is used. The test and DisposeAsync do the same.
        device.Host.World.BindToCurrentThread();
        device.Host.Run(() => World.Current.Services.Set<HttpMessageHandler>(handler));
    }

    public async ValueTask DisposeAsync()
    {
        device.Host.World.BindToCurrentThread();
        device.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which can stop the folder from
        // being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_stepper_walks_the_fees_the_game_server_allows()
    {
        device.Host.World.BindToCurrentThread();
        device.Host.Tap(MenuScene.PlayOnline);
        // The start button can be tapped only once the fees are in, so it serves as the signal to
        // begin.
        Assert.True(FrameLoopWait.Until(device.Host, () => device.Config.StartButton!.Interactable, 30), "the server's fee list never arrived");

        foreach (var fee in ServerFees)
        {
            Assert.Equal(fee.ToString(), device.Stepper().Fee);
            Assert.Equal(fee, device.Gm.payoutCoins);
            // Tapped after the checks, because the stepper already stands on the first fee when
            // the list arrives.
            device.Host.Tap(OnlineScreens.PlusButton);
        }
    }
}
