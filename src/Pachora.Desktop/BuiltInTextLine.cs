namespace Pachora.Desktop;

/// <summary>One laid-out line: its UTF-8 bytes (zero-terminated, as raylib takes them) and its width in pixels.</summary>
internal readonly record struct BuiltInTextLine(byte[] Utf8, float Width)
{
    public bool IsEmpty => Utf8.Length <= 1;
}
