using BenchmarkDotNet.Attributes;
using Pachora.Engine.Voice;

namespace Pachora.Bench;

/// <summary>
/// The voice path's own CPU for one stream: encoding and decoding one 20 ms frame of a voice-like signal (two tones
/// and a little noise). A stream costs the mean time over 20 ms of one core.
/// </summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmark
{
    private readonly short[][] frames = new short[50][];
    private readonly byte[][] packets = new byte[50][];
    private readonly byte[] packet = new byte[1275];
    private readonly short[] decoded = new short[VoiceFormat.FrameSamples];
    private OpusVoiceEncoder encoder = null!;
    private OpusVoiceDecoder decoder = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var f = 0; f < frames.Length; f++)
        {
            frames[f] = new short[VoiceFormat.FrameSamples];
            for (var i = 0; i < VoiceFormat.FrameSamples; i++)
            {
                var t = (f * VoiceFormat.FrameSamples + i) / (double)VoiceFormat.SampleRate;
                frames[f][i] = (short)(6000 * Math.Sin(2 * Math.PI * 220 * t) + 2500 * Math.Sin(2 * Math.PI * 1310 * t) + random.Next(-600, 600));
            }
        }
        encoder = new OpusVoiceEncoder();
        for (var f = 0; f < frames.Length; f++) packets[f] = packet.AsSpan(0, encoder.Encode(frames[f], packet)).ToArray();
        decoder = new OpusVoiceDecoder();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        encoder.Dispose();
        decoder.Dispose();
    }

    [Benchmark]
    public int EncodeFrame() => encoder.Encode(frames[next++ % frames.Length], packet);

    [Benchmark]
    public int DecodeFrame() => decoder.Decode(packets[next++ % packets.Length], decoded);
}
