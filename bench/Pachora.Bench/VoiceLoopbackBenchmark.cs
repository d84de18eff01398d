using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Pachora.Protocol;

namespace Pachora.Bench;

/// <summary>
/// One voice frame from one seated player to the other through the room service's voice relay, over real
/// WebSockets on loopback (127.0.0.1:18501): the transit of the channel, without its framing and jitter buffer. With
/// two nodes (a second at 18502, the silos on 18503-18506) the players' voice connections are on different nodes.
/// </summary>
public class VoiceLoopbackBenchmark
{
    /// <summary>The first port; PACHORA_VOICE_BENCH_PORT moves all six, for a machine where these are taken.</summary>
    private static readonly int BasePort = int.TryParse(Environment.GetEnvironmentVariable("PACHORA_VOICE_BENCH_PORT"), out var port) ? port : 18501;

    private VoiceBenchServer server = null!;
    private ClientWebSocket speaker = null!, hearer = null!;
    private uint sequence;

    [Params(1, 2)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = (Nodes == 1 ? VoiceBenchServer.StartAsync(BasePort) : VoiceBenchServer.StartTwoNodesAsync(BasePort, BasePort + 1, BasePort + 2)).GetAwaiter().GetResult();
        // One at a time: a hearer let in before the speaker is in the speaker's joined list, never told as an arrival,
        // and a set-up waiting for that arrival stalled.
        speaker = server.OpenVoiceAsync("a").GetAwaiter().GetResult();
        if (VoiceCodec.Decode(server.ReceiveAsync(speaker).GetAwaiter().GetResult()) is not VoiceJoined) throw new InvalidOperationException("the speaker was not taken");
        hearer = server.OpenVoiceAsync("b", server.SecondPort).GetAwaiter().GetResult();
        if (VoiceCodec.Decode(server.ReceiveAsync(hearer).GetAwaiter().GetResult()) is not VoiceJoined) throw new InvalidOperationException("the hearer was not taken");
        if (VoiceCodec.Decode(server.ReceiveAsync(speaker).GetAwaiter().GetResult()) is not VoiceMemberChanged { Joined: true }) throw new InvalidOperationException("the speaker did not hear the hearer come");
    }

    /// <summary>One 60-byte frame (24 kbit/s speech) from the speaker until the hearer has it; 50 a second at most, as a speaker sends.</summary>
    [Benchmark]
    public async Task<int> FrameThroughRelay()
    {
        await Task.Delay(20);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await VoiceBenchServer.SendAsync(speaker, VoiceCodec.Encode(new VoicePacket(sequence++, new byte[60])));
        var got = await server.ReceiveAsync(hearer);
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
            Console.WriteLine($"// voice relay transit over loopback, {Nodes} node(s): n={sorted.Count} median={sorted[sorted.Count / 2]:F3} ms p99={sorted[(int)(sorted.Count * 0.99)]:F3} ms");
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
