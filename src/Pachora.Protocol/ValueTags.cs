namespace Pachora.Protocol;

/// <summary>The first byte of a property value or an event's content.</summary>
internal static class ValueTags
{
    public const byte Null = 0;
    public const byte Int = 1;
    public const byte Text = 2;
    public const byte False = 3;
    public const byte True = 4;
    public const byte Float = 5;
    public const byte Floats = 6;
}
