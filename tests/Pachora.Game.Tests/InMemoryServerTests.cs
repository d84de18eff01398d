/*
 * Runs the client's API calls against a server in the same process through an HttpMessageHandler
 * instead of a socket. InitializeAsync starts the server on the test host, takes its handler and
 * stores it in the device's world together with a base address that cannot resolve, so a reply
 * proves that the handler was used. One test signs a guest up and logs it in; the other swaps the
 * handler and expects the next request to use the new one. DisposeAsync stops the server and
 * deletes its data.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The game server in this process with no socket at all: the device's requests go through the handler its world holds.</summary>
public sealed class InMemoryServerTests : IAsyncLifetime
{
    // A name that never resolves: only the world's handler can answer.
    private const string NoSuchHost = "http://pachora.invalid/";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-memory-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private WebApplication app = null!;

    public async ValueTask InitializeAsync()
    {
        // No address is given because UseTestServer replaces the network server, so no port is
        // opened.
        app = ServerApp.Build(["--data", folder], b =>
        {
            b.Logging.ClearProviders();
            b.WebHost.UseTestServer();
        });
        await StorageSetup.MigrateAsync(app.Services);
        await app.StartAsync();
        // Taken after StartAsync, because the test server can handle requests once its application
        // has started.
        var handler = app.GetTestServer().CreateHandler();
        // The awaits above may resume on another thread, and the world's frames have to run on the
        // thread that the test uses.
        host.World.BindToCurrentThread();
        host.Run(() =>
        {
            World.Current.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), NoSuchHost));
            // Registered under the base type HttpMessageHandler, the key that the second test uses
            // again to replace it.
            World.Current.Services.Set<HttpMessageHandler>(handler);
        });
    }

    public async ValueTask DisposeAsync()
    {
        host.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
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
    public void A_guest_signs_up_and_logs_in_through_the_handler_of_its_world()
    {
        var mobile = "device-" + Guid.NewGuid().ToString("N")[..12];
        var secret = Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Convert.ToHexString(Guid.NewGuid().ToByteArray());

        var signup = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?>
        {
            ["username"] = "Asha", ["mobile"] = mobile, ["role"] = "user", ["AvatarIndex"] = "4", ["login"] = 0,
            ["status"] = "true", ["LoggedType"] = "guest", ["deviceSecret"] = secret,
        }, API.SIGNUP));
        // Login sends the same mobile and secret as the sign-up; the two together identify the
        // guest.
        var login = Exchange(api => api.CommunicateWithAPI(new Dictionary<string, object?> { ["mobile"] = mobile, ["deviceSecret"] = secret }, API.LOGIN));

        Assert.Contains("Registered", Message(signup));
        Assert.Equal("true", Message(login));
    }

    [Fact]
    public void The_device_sends_through_the_handler_its_world_holds_now()
    {
        // A real reply first: without it, the empty result below would also come from a setup that
        // never worked.
        Assert.NotEqual("", Exchange(api => api.ComunicateWithAPIGet(API.APP_VERSION)));

        // Replaced after a request has gone out, so a client that kept its first handler would
        // still get a reply and fail the test.
        host.Run(() => World.Current.Services.Set<HttpMessageHandler>(new NoHandler()));

        // A failed connection reaches the caller as an empty string, not as an exception.
        Assert.Equal("", Exchange(api => api.ComunicateWithAPIGet(API.APP_VERSION)));
    }

    private static string Message(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("message").GetString()!;

    private string Exchange(Func<API, Task<string>> start) => FrameLoopWait.Run(host, () => start(API.Instance), 30);

    /// <summary>A handler that fails as a network with nobody at the address does.</summary>
    private sealed class NoHandler : HttpMessageHandler
    {
        /// <summary>
        /// The failure is returned as a faulted task, the way a real handler reports it, so it
        /// surfaces when the caller awaits.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }
}
