using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Protocol;
using Pachora.Rooms;

namespace Pachora.Bench;

/// <summary>
/// The room service with its voice relay on a loopback port, and a paid room "voice-bench" whose two seats are held
/// by the accounts of the tokens "a" and "b" (every token is an account of its own here).
/// </summary>
internal sealed class VoiceBenchServer : IAsyncDisposable
{
    public const string AppId = "bench", Version = "1.0", Room = "voice-bench";

    private readonly List<ClientWebSocket> sockets = [];
    private readonly byte[] buffer = new byte[4096];
    private readonly List<WebApplication> apps = [];

    public int Port { get; private init; }

    /// <summary>The second node's port; the first one's when there is one node.</summary>
    public int SecondPort { get; private init; }

    private sealed class Accounts : IAccountDirectory
    {
        public Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation) =>
            Task.FromResult<RoomAccount?>(new RoomAccount("user-" + sessionToken, sessionToken));
    }

    private sealed class Results : IGameResults
    {
        public Task<bool> ReportAsync(GameReport report, CancellationToken cancellation) => Task.FromResult(true);
    }

    public static Task<VoiceBenchServer> StartAsync(int port) => StartAsync(port, null);

    /// <summary>
    /// Two room nodes of one cluster in this process, the second at <paramref name="secondPort"/>: "a" holds its seat
    /// through the first and "b" through the second, so voice between them crosses the nodes. The silos take the four
    /// ports from <paramref name="siloPorts"/> on.
    /// </summary>
    public static Task<VoiceBenchServer> StartTwoNodesAsync(int port, int secondPort, int siloPorts) => StartAsync(port, (secondPort, siloPorts));

    private static async Task<VoiceBenchServer> StartAsync(int port, (int Port, int SiloPorts)? second)
    {
        var server = new VoiceBenchServer { Port = port, SecondPort = second?.Port ?? port };
        Dictionary<string, string?> first = [], other = [];
        if (second is { SiloPorts: var silo })
        {
            first["Rooms:Cluster:SiloPort"] = silo.ToString(System.Globalization.CultureInfo.InvariantCulture);
            first["Rooms:Cluster:GatewayPort"] = (silo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            other["Rooms:Cluster:SiloPort"] = (silo + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            other["Rooms:Cluster:GatewayPort"] = (silo + 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            other["Rooms:Cluster:PrimarySiloPort"] = first["Rooms:Cluster:SiloPort"];
        }
        server.apps.Add(await StartNodeAsync(port, first));
        if (second is { Port: var p }) server.apps.Add(await StartNodeAsync(p, other));

        var a = await server.OpenAsync(server.Port, "/rooms", FrameCodec.Encode(new Hello(AppId, Version, "a")));
        var b = await server.OpenAsync(server.SecondPort, "/rooms", FrameCodec.Encode(new Hello(AppId, Version, "b")));
        Dictionary<string, object?> none = [];
        await SendAsync(a, FrameCodec.Encode(new CreateRoom(Room, 2, 0, true, true, new Dictionary<string, object?> { ["pc"] = 100 }, [], none)));
        await server.UntilAsync(a, m => m is RoomJoined);
        await SendAsync(b, FrameCodec.Encode(new JoinRoom(Room, none)));
        await server.UntilAsync(b, m => m is RoomJoined);
        // The room connections are read to the end, as a client's are: a socket never read answers none of the
        // service's pings, and a run longer than its idle time would lose its players' seats, and so their voice.
        _ = DrainAsync(a);
        _ = DrainAsync(b);
        return server;
    }

    private static async Task<WebApplication> StartNodeAsync(int port, Dictionary<string, string?> settings)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddSingleton<IAccountDirectory, Accounts>();
        builder.Services.AddSingleton<IGameResults, Results>();
        var app = builder.Build();
        app.MapRoomService();
        await app.StartAsync();
        return app;
    }

    private static async Task DrainAsync(ClientWebSocket socket)
    {
        var scratch = new byte[4096];
        try
        {
            while ((await socket.ReceiveAsync(scratch, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public Uri VoiceAddress => new($"ws://127.0.0.1:{Port}/rooms/voice");

    public Task<ClientWebSocket> OpenVoiceAsync(string token) => OpenVoiceAsync(token, Port);

    /// <summary>A voice connection through the node at that port (of two: <see cref="Port"/> or <see cref="SecondPort"/>).</summary>
    public Task<ClientWebSocket> OpenVoiceAsync(string token, int port) => OpenAsync(port, "/rooms/voice", VoiceCodec.Encode(new VoiceHello(AppId, Version, token, Room)));

    private async Task<ClientWebSocket> OpenAsync(int port, string path, byte[] hello)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}{path}"), CancellationToken.None);
        sockets.Add(socket);
        await SendAsync(socket, hello);
        return socket;
    }

    public static Task SendAsync(ClientWebSocket socket, byte[] frame) => socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    public async Task<byte[]> ReceiveAsync(ClientWebSocket socket)
    {
        var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
        return buffer.AsSpan(0, result.Count).ToArray();
    }

    private async Task UntilAsync(ClientWebSocket socket, Func<ServerMessage, bool> wanted)
    {
        while (!wanted(FrameCodec.DecodeServer(await ReceiveAsync(socket)))) { }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in sockets) s.Abort();
        // The second node first: the first keeps the cluster's member list.
        for (var i = apps.Count - 1; i >= 0; i--)
        {
            await apps[i].StopAsync();
            await apps[i].DisposeAsync();
        }
    }
}
