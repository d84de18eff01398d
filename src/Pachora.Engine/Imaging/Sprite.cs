namespace Pachora.Engine;

/// <summary>
/// A picture: either a name the renderer paints procedurally ("pawn/red", "dice/6", "avatar/3"...) or decoded
/// pixels (a player's uploaded avatar). Game code never draws; it picks sprites.
/// </summary>
public sealed class Sprite
{
    private Sprite(string? name, ImageData? pixels)
    {
        Name = name;
        Pixels = pixels;
    }

    /// <summary>The procedural picture's name, or null for a pixel sprite.</summary>
    public string? Name { get; }

    /// <summary>The pixels of a decoded picture, or null for a named one.</summary>
    public ImageData? Pixels { get; }

    public static Sprite Named(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new Sprite(name, null);
    }

    public static Sprite FromPixels(ImageData pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return new Sprite(null, pixels);
    }

    /// <summary>Decodes PNG or JPEG bytes into a sprite.</summary>
    public static Sprite Decode(ReadOnlySpan<byte> bytes) => FromPixels(ImageCodec.Decode(bytes));

    public override string ToString() => Name ?? $"pixels {Pixels!.Width}x{Pixels.Height}";
}
