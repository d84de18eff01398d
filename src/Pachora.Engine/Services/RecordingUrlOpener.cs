namespace Pachora.Engine;

/// <summary>Remembers the addresses it was asked to open; for hosts without a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        opened.Add(url);
    }
}
