using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>Glyph pages as raylib textures, each glyph written into its place with one texture update.</summary>
internal sealed unsafe class RaylibGlyphPages(int side = 1024, int maxPages = 6) : IGlyphPages
{
    private readonly List<Texture2D> textures = [];

    public int PageSide { get; } = side;

    public int Count => textures.Count;

    public bool TryAdd()
    {
        if (textures.Count >= maxPages) return false;
        var image = Raylib.GenImageColor(PageSide, PageSide, new Color(0, 0, 0, 0));
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return false;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            textures.Add(texture);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Upload(int page, int x, int y, int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
            Raylib.UpdateTextureRec(textures[page], new Rectangle(x, y, width, height), p);
    }

    public uint TextureId(int page) => textures[page].Id;

    public void Clear()
    {
        // Glyphs of these pages may wait in raylib's batch: they are drawn before the textures go.
        if (textures.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
