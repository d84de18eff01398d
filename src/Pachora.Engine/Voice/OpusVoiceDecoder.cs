using Concentus;

namespace Pachora.Engine.Voice;

/// <summary>One speaker's Opus decoder: a packet into 20 ms of samples, or a concealed frame for one that was lost.</summary>
public sealed class OpusVoiceDecoder : IDisposable
{
    private readonly IOpusDecoder decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);

    /// <summary>Decodes into <paramref name="frame"/> (at least one frame long); an empty packet conceals a lost one.</summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        if (frame.Length < VoiceFormat.FrameSamples) throw new ArgumentException($"A voice frame is {VoiceFormat.FrameSamples} samples.", nameof(frame));
        return decoder.Decode(packet, frame, VoiceFormat.FrameSamples, false);
    }

    public void Dispose() => decoder.Dispose();
}
