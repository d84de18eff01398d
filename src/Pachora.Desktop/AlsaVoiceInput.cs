using System.Runtime.InteropServices;
using Pachora.Engine.Voice;

namespace Pachora.Desktop;

/// <summary>
/// The system's microphone through ALSA's default capture device, 48 kHz mono 16-bit, read without blocking on the
/// frame loop. A machine without libasound or without a capture device gives no input: the player then listens only.
/// </summary>
internal sealed partial class AlsaVoiceInput : IVoiceInput
{
    private const int StreamCapture = 1, NonBlock = 1, FormatS16Le = 2, AccessRwInterleaved = 3;
    private const int EAgain = -11;

    private IntPtr pcm;

    public bool Start()
    {
        if (pcm != IntPtr.Zero) return true;
        try
        {
            if (snd_pcm_open(out var handle, "default", StreamCapture, NonBlock) < 0) return false;
            if (snd_pcm_set_params(handle, FormatS16Le, AccessRwInterleaved, 1, (uint)VoiceFormat.SampleRate, 1, 100_000) < 0)
            {
                snd_pcm_close(handle);
                return false;
            }
            snd_pcm_start(handle);
            pcm = handle;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Stop()
    {
        if (pcm == IntPtr.Zero) return;
        snd_pcm_close(pcm);
        pcm = IntPtr.Zero;
    }

    public unsafe int Read(Span<short> into)
    {
        if (pcm == IntPtr.Zero || into.IsEmpty) return 0;
        long n;
        fixed (short* buffer = into) n = (long)snd_pcm_readi(pcm, buffer, (nuint)into.Length);
        if (n >= 0) return (int)n;
        // An overrun (the frame loop paused) or a suspend: recovered, and the samples of now come next time.
        if (n != EAgain) snd_pcm_recover(pcm, (int)n, 1);
        return 0;
    }

    public void Dispose() => Stop();

    [LibraryImport("libasound.so.2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyUs);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_start(IntPtr pcm);

    [LibraryImport("libasound.so.2")]
    private static unsafe partial nint snd_pcm_readi(IntPtr pcm, short* buffer, nuint frames);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_recover(IntPtr pcm, int err, int silent);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_close(IntPtr pcm);
}
