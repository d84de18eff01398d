using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// Textures of pixel sprites (uploaded avatars), made on first draw and kept per sprite. A texture not drawn for a
/// while is unloaded; the sprite gets a new one if it shows again.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is let go.</summary>
    public const int IdleFrames = 120;

    private readonly Dictionary<Sprite, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> idle = [];
    private long frame;

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            entry = new Entry(Upload(sprite.Pixels!));
            textures[sprite] = entry;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>Call after the frame is on screen.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        idle.Clear();
        foreach (var (sprite, entry) in textures)
            if (frame - entry.LastUsed > IdleFrames) idle.Add(sprite);
        foreach (var sprite in idle)
        {
            Raylib.UnloadTexture(textures[sprite].Texture);
            textures.Remove(sprite);
        }
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values) Raylib.UnloadTexture(entry.Texture);
        textures.Clear();
    }

    private static Texture2D Upload(ImageData pixels)
    {
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Everything is drawn with premultiplied alpha; the copy raylib makes is converted, not the sprite's pixels.
            var copy = Raylib.ImageCopy(image);
            try
            {
                Raylib.ImageAlphaPremultiply(ref copy);
                var texture = Raylib.LoadTextureFromImage(copy);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                return texture;
            }
            finally
            {
                Raylib.UnloadImage(copy);
            }
        }
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;

        public long LastUsed { get; set; }
    }
}
