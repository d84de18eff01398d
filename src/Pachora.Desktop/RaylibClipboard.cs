using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>The window's clipboard, through the window layer.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }
}
