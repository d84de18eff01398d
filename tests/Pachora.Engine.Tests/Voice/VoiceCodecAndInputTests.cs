/*
 * Checks the voice codec and the two synthetic microphones, tone and WAV file, without any sound
 * device. The inputs take their time from a clock variable that the tests move by hand, so the
 * number of samples due at each read is exact. Sound that has been coded or resampled is judged by
 * its power at chosen frequencies, not sample by sample. WAV files are built in memory, both valid
 * ones and ones the parser must refuse.
 */
using System.Buffers.Binary;
using Pachora.Engine.Voice;

namespace Pachora.Engine.Tests.Voice;

public class VoiceCodecAndInputTests
{
    private const int Rate = VoiceFormat.SampleRate;

    /// <summary>
    /// Goertzel's algorithm: a two-term recurrence that measures a single frequency without a full
    /// transform. The result is scaled so that a pure sine at f gives about its amplitude squared,
    /// for example 2.5e7 for an amplitude of 5000. The samples must be at the voice rate, or f
    /// means another pitch.
    /// </summary>
    private static double Power(ReadOnlySpan<short> x, double f)
    {
        var k = 2 * Math.Cos(2 * Math.PI * f / Rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // The cast comes before the product because an int product overflows above 46340 samples.
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)x.Length * x.Length / 4);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(440)]
    [InlineData(1000)]
    public void A_tone_through_the_encoder_and_decoder_keeps_its_frequency(double frequency)
    {
        var clock = 0.0;
        var mic = new ToneVoiceInput(() => clock, frequency);
        mic.Start();
        using var encoder = new OpusVoiceEncoder();
        using var decoder = new OpusVoiceDecoder();
        var frame = new short[VoiceFormat.FrameSamples];
        var packet = new byte[1275];
        var heard = new List<short>();
        for (var f = 0; f < 25; f++)
        {
            // Time has to move before the read, as the input hands out only the samples of the
            // time passed; one frame's time gives exactly one frame.
            clock += VoiceFormat.FrameSeconds;
            Assert.Equal(frame.Length, mic.Read(frame));
            var bytes = encoder.Encode(frame, packet);
            // Well inside the relay's bound of 400 bytes a frame.
            Assert.InRange(bytes, 1, 400);
            var out_ = new short[VoiceFormat.FrameSamples];
            Assert.Equal(VoiceFormat.FrameSamples, decoder.Decode(packet.AsSpan(0, bytes), out_));
            heard.AddRange(out_);
        }
        // The encoder's first frames ramp in; the last 300 ms are steady.
        var steady = heard.Skip(heard.Count - Rate * 3 / 10).ToArray();
        var at = Power(steady, frequency);
        // 1e7 corresponds to an amplitude of about 3160, so a tone that came through almost silent
        // fails.
        Assert.True(at > 1e7, $"power at the tone {at}");
        // Compares with a frequency half as high again, so loud noise or a shifted pitch cannot
        // pass on power alone.
        Assert.True(at > 50 * Power(steady, frequency * 1.5), "the tone's power is at its frequency");
    }

    [Fact]
    public void A_lost_frame_is_concealed_with_a_full_frame()
    {
        using var decoder = new OpusVoiceDecoder();
        var frame = new short[VoiceFormat.FrameSamples];
        // An empty packet stands for the lost frame, and the decoder must still fill a whole frame
        // so playback keeps its pace.
        Assert.Equal(VoiceFormat.FrameSamples, decoder.Decode([], frame));
    }

    [Fact]
    public void The_tone_input_gives_the_samples_of_the_time_passed_and_silence_before_its_start()
    {
        var clock = 10.0;
        // ToneFrom is a time on the same clock, not an offset from Start: the tone begins 0.05 s
        // after the start at 10.0.
        var mic = new ToneVoiceInput(() => clock, 440) { ToneFrom = 10.05 };
        var buffer = new short[Rate];
        Assert.Equal(0, mic.Read(buffer));
        mic.Start();
        clock += 0.1;
        Assert.Equal(Rate / 10, mic.Read(buffer));
        // The first half of the 0.1 s is silence. Both slices stay one sample away from the
        // switch, so rounding at the boundary does not matter.
        Assert.All(buffer[..(Rate / 20 - 1)], s => Assert.Equal(0, s));
        Assert.Contains(buffer[(Rate / 20 + 1)..(Rate / 10)], s => Math.Abs(s) > 4000);
        // No time has passed since the last read, so nothing more is due.
        Assert.Equal(0, mic.Read(buffer));
        mic.Stop();
        clock += 1;
        Assert.Equal(0, mic.Read(buffer));
    }

    /// <summary>
    /// Builds a 44-byte header followed by the samples. The bits and format arguments change only
    /// their header fields; the data stays 16-bit, which is enough to make files that must be
    /// refused.
    /// </summary>
    private static byte[] Wav(int rate, int channels, short[] interleaved, int bits = 16, int format = 1)
    {
        var data = interleaved.Length * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 480 mono samples are 960 data bytes,
        // 1004 in all, and 996 is written here.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second, assuming two-byte samples: 16 kHz stereo gives 64000, with 4 bytes per
        // sample pair in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        for (var i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + 2 * i), interleaved[i]);
        return wav;
    }

    [Fact]
    public void A_stereo_file_at_another_rate_is_mixed_to_mono_and_brought_to_the_voice_rate()
    {
        // One second at 16 kHz: left 500 Hz, right silent.
        var frames = 16_000;
        var samples = new short[frames * 2];
        // Only even positions, the left channel, are written; the right keeps the array's zeros.
        for (var i = 0; i < frames; i++) samples[2 * i] = (short)(10_000 * Math.Sin(2 * Math.PI * 500 * i / 16_000.0));
        var mono = WavVoiceInput.Parse(Wav(16_000, 2, samples));
        // One second in must be one second out, whatever the file's own rate.
        Assert.Equal(Rate, mono.Length);
        Assert.True(Power(mono, 500) > 20 * Power(mono, 750));
        // Half the left channel's amplitude: the silent right one is mixed in.
        Assert.InRange(mono.Max(s => (int)s), 4800, 5100);
    }

    [Fact]
    public void The_file_input_loops_the_file_paced_by_the_clock()
    {
        var clock = 0.0;
        // The values run from 1 to 480, so each sample tells its place in the file and a wrong
        // loop point shows.
        short[] sound = [.. Enumerable.Range(0, 480).Select(i => (short)(i + 1))];
        var mic = new WavVoiceInput(Wav(Rate, 1, sound), () => clock);
        mic.Start();
        // 15 ms at the voice rate is 720 samples: the whole file once, then its first 240 again.
        // The buffer is larger, so the clock sets the count.
        clock = 0.015;
        var buffer = new short[2000];
        Assert.Equal(720, mic.Read(buffer));
        Assert.Equal(sound, buffer[..480]);
        Assert.Equal(sound[..240], buffer[480..720]);
    }

    // Not RIFF, too short, 8-bit, float, no sound.
    public static TheoryData<byte[]> BadFiles => new()
    {
        "RIFX0000WAVE"u8.ToArray(),
        "RIFF"u8.ToArray(),
        Wav(8000, 1, [1, 2, 3], bits: 8),
        Wav(8000, 1, [1, 2, 3], format: 3),
        Wav(8000, 1, []),
    };

    /// <summary>
    /// Cut-off input such as the bare four-byte "RIFF" must also end in InvalidDataException, not
    /// in a range error from reading past the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_16_bit_pcm_with_sound_are_refused(byte[] wav) =>
        Assert.Throws<InvalidDataException>(() => WavVoiceInput.Parse(wav));
}
