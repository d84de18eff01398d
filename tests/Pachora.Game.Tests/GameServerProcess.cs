using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>The real game server on a loopback port of its own, with a temporary data folder.</summary>
public sealed class GameServerProcess : IAsyncLifetime
{
    private readonly string[] settings;
    private WebApplication? app;

    public GameServerProcess(params string[] settings) => this.settings = settings;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pachora-server-" + Guid.NewGuid().ToString("N"));

    /// <summary>The base address, ending in "/".</summary>
    public string Address { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", Folder, .. settings], b => b.Logging.ClearProviders());
        await StorageSetup.MigrateAsync(app.Services);
        await app.StartAsync();
        Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    }

    /// <summary>Stops answering: requests from now on find nobody listening.</summary>
    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A phone account with a password, as the operator makes them.</summary>
    public async Task AddPhoneUserAsync(string mobile, string name, string password)
    {
        await using var scope = app!.Services.CreateAsyncScope();
        Assert.NotNull(await scope.ServiceProvider.GetRequiredService<AccountService>().AddPhoneUserAsync(mobile, name, password));
    }

    /// <summary>Pays a recharge order as the payment page's Pay button does.</summary>
    public async Task PayAsync(string orderId)
    {
        await using var scope = app!.Services.CreateAsyncScope();
        Assert.Equal(RechargeOutcome.Paid, await scope.ServiceProvider.GetRequiredService<WalletService>().CompleteRechargeAsync(orderId));
    }

    /// <summary>The last one-time code texted to <paramref name="mobile"/> (the development sender writes them to a file).</summary>
    public string LastCode(string mobile) =>
        File.ReadAllLines(Path.Combine(Folder, DevelopmentSmsSender.FileName)).Select(l => l.Split(' ')).Last(p => p[1] == mobile)[2];
}
