using System.Runtime.InteropServices;

namespace Pachora.Desktop.Tests;

/// <summary>An ALSA configuration whose default device swallows sound, so the audio path runs on machines without a sound card.</summary>
internal static class NullSoundDevice
{
    public const string Config = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    public static bool AlsaAvailable => NativeLibrary.TryLoad("libasound.so.2", out var handle) && Free(handle);

    public static string Write(string folder)
    {
        var path = System.IO.Path.Combine(folder, "pachora-alsa-null.conf");
        File.WriteAllText(path, Config);
        return path;
    }

    private static bool Free(IntPtr handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }
}
