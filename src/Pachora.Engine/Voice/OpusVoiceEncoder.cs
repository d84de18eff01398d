using Concentus;
using Concentus.Enums;

namespace Pachora.Engine.Voice;

/// <summary>Opus for speech: one 20 ms frame in, one packet out.</summary>
public sealed class OpusVoiceEncoder : IDisposable
{
    private readonly IOpusEncoder encoder;

    public OpusVoiceEncoder(int bitrate = VoiceFormat.Bitrate)
    {
        encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = bitrate;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = 5;
    }

    /// <summary>Encodes exactly <see cref="VoiceFormat.FrameSamples"/> samples into <paramref name="packet"/>; the bytes written.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet)
    {
        if (frame.Length != VoiceFormat.FrameSamples) throw new ArgumentException($"A voice frame is {VoiceFormat.FrameSamples} samples.", nameof(frame));
        return encoder.Encode(frame, VoiceFormat.FrameSamples, packet, packet.Length);
    }

    public void Dispose() => encoder.Dispose();
}
