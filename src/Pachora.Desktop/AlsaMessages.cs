using System.Runtime.InteropServices;

namespace Pachora.Desktop;

/// <summary>
/// Keeps ALSA's own complaints off the terminal: without a sound card (a virtual display, a server) it prints
/// dozens of lines while the audio device is looked for. The log says once that the game runs silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        // The library stays loaded: the sound backend opens the same one later and keeps the handler.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler takes a format and its arguments; the arguments past the fixed ones are never read here.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
