using Pachora.Engine.Voice;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// The voice channel's playback through the window's audio device: one raylib audio stream at 48 kHz mono, fed a
/// 20 ms buffer whenever it has played one. Frames wait in a short queue (more than 80 ms and the oldest go, so the
/// talk never drifts late). Without a sound device it does nothing.
/// </summary>
internal sealed unsafe class RaylibVoiceOutput : IVoiceOutput, IDisposable
{
    private const int MaxQueued = 4;

    private readonly Queue<short[]> queued = new();
    private readonly short[] silence = new short[VoiceFormat.FrameSamples];
    private readonly bool ready;
    private AudioStream stream;

    public RaylibVoiceOutput(bool audioReady)
    {
        ready = audioReady;
        if (!ready) return;
        Raylib.SetAudioStreamBufferSizeDefault(VoiceFormat.FrameSamples);
        stream = Raylib.LoadAudioStream(VoiceFormat.SampleRate, 16, 1);
        Raylib.PlayAudioStream(stream);
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        if (!ready) return;
        queued.Enqueue(frame.ToArray());
        while (queued.Count > MaxQueued) queued.Dequeue();
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            var next = queued.Count > 0 ? queued.Dequeue() : silence;
            fixed (short* samples = next) Raylib.UpdateAudioStream(stream, samples, next.Length);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
