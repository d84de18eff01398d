using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Desktop;

/// <summary>
/// The game server inside the desktop program, for a machine with nothing else installed: it listens on a fixed
/// loopback address with its database in the user's data folder. A window that finds a server already answering there
/// uses that one instead, and takes over when it goes away (its window was closed).
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private static readonly HttpClient Probe = new() { Timeout = TimeSpan.FromSeconds(2) };

    private readonly Uri address;
    private readonly string folder;
    private readonly string appVersion;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim gate = new(1, 1);
    private WebApplication? app;
    private Task? watch;

    private EmbeddedServer(Uri address, string folder, string appVersion, Action<string> log)
    {
        this.address = address;
        this.folder = folder;
        this.appVersion = appVersion;
        this.log = log;
    }

    /// <summary>Whether this process runs the server (rather than another window's).</summary>
    public bool Hosts => app != null;

    /// <summary>The server's folder under a data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "server");

    /// <summary>
    /// Uses the server answering at <paramref name="address"/>, or starts one there. Null, with the reason
    /// logged, when neither works (the port is taken by something else).
    /// </summary>
    public static async Task<EmbeddedServer?> StartOrJoinAsync(Uri address, string folder, string appVersion, Action<string> log)
    {
        var server = new EmbeddedServer(address, folder, appVersion, log);
        if (!await server.StartOrJoinAsync())
        {
            await server.DisposeAsync();
            return null;
        }
        server.watch = Task.Run(server.WatchAsync);
        return server;
    }

    /// <summary>True when a Pachora game server answers its health check at <paramref name="address"/>.</summary>
    public static async Task<bool> AnswersAsync(Uri address, CancellationToken cancel = default)
    {
        try
        {
            using var reply = await Probe.GetAsync(new Uri(address, "health"), cancel);
            if (!reply.IsSuccessStatusCode) return false;
            using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel));
            return body.RootElement.ValueKind == JsonValueKind.Object
                && body.RootElement.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String && status.GetString() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (watch != null) await watch;
        await gate.WaitAsync();
        try
        {
            if (app != null)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await app.StopAsync(patience.Token);
                await app.DisposeAsync();
                app = null;
            }
        }
        finally
        {
            gate.Release();
        }
        stopping.Dispose();
    }

    private async Task<bool> StartOrJoinAsync()
    {
        if (await AnswersAsync(address, stopping.Token))
        {
            log($"Using the game server another window started at {address}.");
            return true;
        }
        var candidate = ServerApp.Build(
            ["--urls", address.GetLeftPart(UriPartial.Authority), "--data", folder, "--Game:AppVersion", appVersion,
                // The game's console is the player's: only what needs attention.
                "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
                // Its form keys sit unencrypted in the data folder, as in a standalone server; said once there, not at every start.
                "--Logging:LogLevel:Microsoft.AspNetCore.DataProtection=Error"],
            b => b.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>());
        try
        {
            await StorageSetup.MigrateAsync(candidate.Services);
            await candidate.StartAsync(stopping.Token);
            app = candidate;
            log($"Started the game server at {address} with its data in {folder}.");
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            await candidate.DisposeAsync();
            // Another window may have started its server in the meantime.
            if (await AnswersAsync(address, stopping.Token))
            {
                log($"Using the game server another window started at {address}.");
                return true;
            }
            log($"Cannot start the game server at {address}: {e.Message}");
            return false;
        }
    }

    // A window that uses another window's server starts its own when that one has gone.
    private async Task WatchAsync()
    {
        var misses = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(3), stopping.Token);
                if (Hosts) continue;
                misses = await AnswersAsync(address, stopping.Token) ? 0 : misses + 1;
                if (misses < 2) continue;
                await gate.WaitAsync(stopping.Token);
                try
                {
                    if (!Hosts && !stopping.IsCancellationRequested) await StartOrJoinAsync();
                }
                finally
                {
                    gate.Release();
                }
                misses = 0;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
