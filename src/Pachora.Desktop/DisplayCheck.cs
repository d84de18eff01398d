namespace Pachora.Desktop;

/// <summary>
/// On Linux, opening a window with no display server crashes inside the native window layer, so the program
/// looks for one first and explains what to do instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = """
        Pachora needs a display to open its window, and neither DISPLAY nor WAYLAND_DISPLAY is set.
        Run it in a desktop session, or under a virtual display:
          xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Pachora.Desktop
        """;

    public static bool HasDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
