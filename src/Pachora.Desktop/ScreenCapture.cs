using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>Saves what the window shows as a PNG. Call right after EndDrawing.</summary>
internal static class ScreenCapture
{
    /// <summary>Null when saved, else why not.</summary>
    public static string? SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Cannot make the folder for the screenshot '{full}': {e.Message}";
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : $"Could not write the screenshot '{full}'.";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
