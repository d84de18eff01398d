using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Protocol;
using Pachora.Rooms;

namespace Pachora.Bench;

/// <summary>
/// One voice frame from one seated player to the other through the room service's voice relay, over real
/// WebSockets on loopback (127.0.0.1:18501): the transit of the channel, without its framing and jitter buffer.
/// </summary>
public class VoiceLoopbackBenchmark
{
    private const string Address = "http://127.0.0.1:18501";
    private WebApplication app = null!;
    private readonly List<ClientWebSocket> sockets = [];
    private ClientWebSocket speaker = null!, hearer = null!;
    private readonly byte[] buffer = new byte[4096];
    private uint sequence;

    private sealed class Accounts : IAccountDirectory
    {
        public Task<RoomAccount?> FindAsync(string sessionToken, CancellationToken cancellation) =>
            Task.FromResult<RoomAccount?>(new RoomAccount("user-" + sessionToken, sessionToken));
    }

    private sealed class Results : IGameResults
    {
        public Task<bool> ReportAsync(GameReport report, CancellationToken cancellation) => Task.FromResult(true);
    }

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(Address);
        builder.Logging.ClearProviders();
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddSingleton<IAccountDirectory, Accounts>();
        builder.Services.AddSingleton<IGameResults, Results>();
        app = builder.Build();
        app.MapRoomService();
        await app.StartAsync();

        var a = await Open("/rooms", FrameCodec.Encode(new Hello("bench", "1.0", "a")));
        var b = await Open("/rooms", FrameCodec.Encode(new Hello("bench", "1.0", "b")));
        Dictionary<string, object?> none = [];
        await Send(a, FrameCodec.Encode(new CreateRoom("voice-bench", 2, 0, true, true, new Dictionary<string, object?> { ["pc"] = 100 }, [], none)));
        await Until(a, m => m is RoomJoined);
        await Send(b, FrameCodec.Encode(new JoinRoom("voice-bench", none)));
        await Until(b, m => m is RoomJoined);
        speaker = await Open("/rooms/voice", VoiceCodec.Encode(new VoiceHello("bench", "1.0", "a", "voice-bench")));
        hearer = await Open("/rooms/voice", VoiceCodec.Encode(new VoiceHello("bench", "1.0", "b", "voice-bench")));
        if (VoiceCodec.Decode(await Receive(hearer)) is not VoiceJoined) throw new InvalidOperationException("the hearer was not taken");
        // The speaker's own answer, then the hearer's arrival.
        await Receive(speaker);
        await Receive(speaker);
    }

    private async Task<ClientWebSocket> Open(string path, byte[] hello)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws://127.0.0.1:18501" + path), CancellationToken.None);
        sockets.Add(socket);
        await Send(socket, hello);
        return socket;
    }

    private static Task Send(ClientWebSocket socket, byte[] frame) => socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    private async Task<byte[]> Receive(ClientWebSocket socket)
    {
        var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
        return buffer.AsSpan(0, result.Count).ToArray();
    }

    private async Task Until(ClientWebSocket socket, Func<ServerMessage, bool> wanted)
    {
        while (!wanted(FrameCodec.DecodeServer(await Receive(socket)))) { }
    }

    /// <summary>One 60-byte frame (24 kbit/s speech) from the speaker until the hearer has it; 50 a second at most, as a speaker sends.</summary>
    [Benchmark]
    public async Task<int> FrameThroughRelay()
    {
        await Task.Delay(20);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await Send(speaker, VoiceCodec.Encode(new VoicePacket(sequence++, new byte[60])));
        var got = await Receive(hearer);
        Transit.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return got.Length;
    }

    /// <summary>Transit times measured (ms), without the 20 ms pause before each.</summary>
    private static readonly List<double> Transit = [];

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Transit.Count > 0)
        {
            var sorted = Transit.OrderBy(x => x).ToList();
            Console.WriteLine($"// voice relay transit over loopback: n={sorted.Count} median={sorted[sorted.Count / 2]:F3} ms p99={sorted[(int)(sorted.Count * 0.99)]:F3} ms");
        }
        foreach (var s in sockets) s.Abort();
        app.StopAsync().GetAwaiter().GetResult();
    }
}
