using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Render textures for still pictures (the board): a picture asked for at a new pixel size or tint is painted
/// directly in that frame and into its texture before the next frame draws anything; from then on the texture is
/// drawn. Textures unused for a while are let go, so resizing the window does not pile them up.
/// </summary>
internal sealed class PictureCache : IPictureCache, IDisposable
{
    public const int IdleFrames = 120;

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly Dictionary<Key, (SpritePaint Paint, SpritePainter Painter)> pending = [];
    private readonly List<Key> idle = [];
    private long frame;

    public int Count => entries.Count;

    public bool TryDraw(in SpritePaint paint, SpritePainter painter)
    {
        var key = KeyOf(paint);
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 4096 || key.Height > 4096) return false;
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            var r = paint.Rect;
            // Render textures are stored upside down.
            Shapes.Texture(entry.Texture.Texture, new Rectangle(0, 0, key.Width, -key.Height), r, RColor.White);
            return true;
        }
        pending[key] = (paint, painter);
        return false;
    }

    /// <summary>Paints the pictures asked for in the last frame into their textures; call before anything is drawn.</summary>
    public void Prepare()
    {
        if (pending.Count == 0) return;
        foreach (var (key, (paint, painter)) in pending)
        {
            var texture = Raylib.LoadRenderTexture(key.Width, key.Height);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as usual, alpha adds up, so half-transparent edges are not blended twice when drawn.
            Rlgl.SetBlendFactorsSeparate(0x302, 0x303, 1, 0x303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            try
            {
                painter(new SpritePaint(new RectangleF(0, 0, key.Width, key.Height), paint.Tint, paint.Name, paint.Args, paint.Image, paint.PixelsPerUnit));
            }
            finally
            {
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
            }
            entries[key] = new Entry(texture) { LastUsed = frame };
        }
        pending.Clear();
    }

    /// <summary>Call after the frame is on screen.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        idle.Clear();
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsed > IdleFrames) idle.Add(key);
        foreach (var key in idle)
        {
            Raylib.UnloadRenderTexture(entries[key].Texture);
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadRenderTexture(entry.Texture);
        entries.Clear();
    }

    private static Key KeyOf(in SpritePaint paint) =>
        new(paint.Name, (int)MathF.Round(paint.Rect.Width), (int)MathF.Round(paint.Rect.Height), paint.Tint.R << 24 | paint.Tint.G << 16 | paint.Tint.B << 8 | paint.Tint.A);

    private readonly record struct Key(string Name, int Width, int Height, int Tint);

    private sealed class Entry(RenderTexture2D texture)
    {
        public RenderTexture2D Texture { get; } = texture;

        public long LastUsed { get; set; }
    }
}
