namespace Pachora.Engine;

/// <summary>Keeps what was copied; for hosts without a system clipboard.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
    }
}
