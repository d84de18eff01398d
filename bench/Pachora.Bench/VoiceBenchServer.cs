using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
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
    private WebApplication app = null!;

    public int Port { get; private init; }

    private sealed class Accounts : IAccountDirectory
    {
        public Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation) =>
            Task.FromResult<RoomAccount?>(new RoomAccount("user-" + sessionToken, sessionToken));
    }

    private sealed class Results : IGameResults
    {
        public Task<bool> ReportAsync(GameReport report, CancellationToken cancellation) => Task.FromResult(true);
    }

    public static async Task<VoiceBenchServer> StartAsync(int port)
    {
        var server = new VoiceBenchServer { Port = port };
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddSingleton<IAccountDirectory, Accounts>();
        builder.Services.AddSingleton<IGameResults, Results>();
        server.app = builder.Build();
        server.app.MapRoomService();
        await server.app.StartAsync();

        var a = await server.OpenAsync("/rooms", FrameCodec.Encode(new Hello(AppId, Version, "a")));
        var b = await server.OpenAsync("/rooms", FrameCodec.Encode(new Hello(AppId, Version, "b")));
        Dictionary<string, object?> none = [];
        await SendAsync(a, FrameCodec.Encode(new CreateRoom(Room, 2, 0, true, true, new Dictionary<string, object?> { ["pc"] = 100 }, [], none)));
        await server.UntilAsync(a, m => m is RoomJoined);
        await SendAsync(b, FrameCodec.Encode(new JoinRoom(Room, none)));
        await server.UntilAsync(b, m => m is RoomJoined);
        return server;
    }

    public Uri VoiceAddress => new($"ws://127.0.0.1:{Port}/rooms/voice");

    public Task<ClientWebSocket> OpenVoiceAsync(string token) => OpenAsync("/rooms/voice", VoiceCodec.Encode(new VoiceHello(AppId, Version, token, Room)));

    private async Task<ClientWebSocket> OpenAsync(string path, byte[] hello)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{Port}{path}"), CancellationToken.None);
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
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
