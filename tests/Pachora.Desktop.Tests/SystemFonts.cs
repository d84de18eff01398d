using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

/// <summary>The machine's fonts (CI installs DejaVu and the Noto families), opened once for the text tests.</summary>
public sealed class SystemFonts : IDisposable
{
    internal TextFonts Fonts { get; } = new(FontCatalog.FromSystem());

    internal TextShaper Shaper { get; }

    public SystemFonts() => Shaper = new TextShaper(Fonts);

    internal string Family(int face) => Fonts.Face(face)!.Entry.Family;

    public void Dispose()
    {
        Shaper.Dispose();
        Fonts.Dispose();
    }
}
