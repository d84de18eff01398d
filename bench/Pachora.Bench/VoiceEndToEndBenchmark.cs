using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pachora.Engine.Voice;
using Pachora.Game.Platform;
using Pachora.Game.Voice;

namespace Pachora.Bench;

/// <summary>
/// The voice channel end to end over loopback, in real time: a tone starts at one device's microphone and is timed
/// until the other device's engine plays it, both engines run at the game's 60 frames a second, through the relay
/// (127.0.0.1:18502), with Opus, the jitter buffer and the mix. The sound device's own buffer comes on top.
/// </summary>
public class VoiceEndToEndBenchmark
{
    private const double Tone = 440;
    private static readonly List<double> Latencies = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private VoiceBenchServer server = null!;
    private VoiceEngine speaker = null!, hearer = null!;
    private ToneVoiceInput mic = null!;
    private RecordingVoiceOutput heard = null!;

    private double Now => clock.Elapsed.TotalSeconds;

    [GlobalSetup]
    public void Setup()
    {
        server = VoiceBenchServer.StartAsync(18502).GetAwaiter().GetResult();
        mic = new ToneVoiceInput(() => Now, Tone) { ToneFrom = double.PositiveInfinity };
        heard = new RecordingVoiceOutput(() => Now);
        speaker = Engine("a", mic, new RecordingVoiceOutput(() => Now));
        hearer = Engine("b", null, heard);
        speaker.JoinChannel(VoiceBenchServer.Room);
        hearer.JoinChannel(VoiceBenchServer.Room);
        var waited = Stopwatch.StartNew();
        while (!(speaker.IsJoined && hearer.IsJoined && speaker.Members.Count == 1 && hearer.Members.Count == 1))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the engines did not join the channel");
            Frame();
        }
    }

    private VoiceEngine Engine(string token, IVoiceInput? input, IVoiceOutput output) =>
        new(input, output, new RoomVoiceTransport(server.VoiceAddress, VoiceBenchServer.AppId, VoiceBenchServer.Version, () => token, () => new WebSocketFrameTransport()), () => Now);

    private void Frame()
    {
        speaker.Update();
        hearer.Update();
        Thread.Sleep(16);
    }

    private static double Power(ReadOnlySpan<short> x)
    {
        var k = 2 * Math.Cos(2 * Math.PI * Tone / VoiceFormat.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)x.Length * x.Length / 4);
    }

    /// <summary>One tone start heard on the other device; silence again before the next.</summary>
    [Benchmark]
    public double ToneHeard()
    {
        var from = heard.Frames.Count;
        var start = Now;
        mic.ToneFrom = start;
        double? at = null;
        while (at == null)
        {
            if (Now - start > 2) throw new InvalidOperationException("the tone was not heard");
            Frame();
            for (var i = from; i < heard.Frames.Count && at == null; i++)
                if (Power(heard.Frames[i].Frame) > 1e5) at = heard.Frames[i].HeardAt;
        }
        Latencies.Add((at.Value - start) * 1000);
        mic.ToneFrom = double.PositiveInfinity;
        for (var i = 0; i < 15; i++) Frame();
        return at.Value;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Latencies.Count > 0)
        {
            var sorted = Latencies.OrderBy(x => x).ToList();
            Console.WriteLine($"// voice end to end over loopback at 60 frames a second: n={sorted.Count} median={sorted[sorted.Count / 2]:F1} ms max={sorted[^1]:F1} ms");
        }
        speaker.Dispose();
        hearer.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
