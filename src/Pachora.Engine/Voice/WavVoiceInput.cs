using System.Buffers.Binary;

namespace Pachora.Engine.Voice;

/// <summary>
/// A microphone that plays a WAV file (PCM 16-bit, any rate, channels mixed to mono), over and over, paced by a
/// clock as a real one is. Other rates are brought to <see cref="VoiceFormat.SampleRate"/> by linear interpolation.
/// </summary>
public sealed class WavVoiceInput : PacedVoiceInput
{
    private readonly short[] samples;

    public WavVoiceInput(byte[] wav, Func<double> clock)
        : base(clock)
    {
        ArgumentNullException.ThrowIfNull(wav);
        samples = Parse(wav);
    }

    public static WavVoiceInput FromFile(string path, Func<double> clock) => new(File.ReadAllBytes(path), clock);

    /// <summary>The file's sound at the voice rate, mono.</summary>
    public ReadOnlySpan<short> Samples => samples;

    protected override void Fill(Span<short> into, long first)
    {
        for (var i = 0; i < into.Length; i++) into[i] = samples[(int)((first + i) % samples.Length)];
    }

    /// <summary>Reads the RIFF chunks; anything but 16-bit PCM with some sound in it is refused.</summary>
    internal static short[] Parse(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            if (size > (uint)(wav.Length - body)) size = (uint)(wav.Length - body);
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8) && chunk.Length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
            }
            at = body + (int)size + (int)(size & 1);
        }
        // 0xFFFE is the extensible header; its sub-format is PCM for the files this reads.
        if (format is not (1 or 0xFFFE) || bits != 16 || channels is < 1 or > 8 || rate is < 8000 or > 192_000)
            throw new InvalidDataException("Only 16-bit PCM WAV files are read.");
        var frames = data.Length / (2 * channels);
        if (frames == 0) throw new InvalidDataException("The WAV file holds no sound.");
        var mono = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice((f * channels + c) * 2, 2));
            mono[f] = sum / (double)channels;
        }
        var length = (int)Math.Max(1, (long)frames * VoiceFormat.SampleRate / rate);
        var result = new short[length];
        for (var i = 0; i < length; i++)
        {
            var pos = i * (double)rate / VoiceFormat.SampleRate;
            var j = (int)pos;
            var a = mono[Math.Min(j, frames - 1)];
            var b = mono[Math.Min(j + 1, frames - 1)];
            result[i] = (short)Math.Round(a + (b - a) * (pos - j));
        }
        return result;
    }
}
