using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// Fonts loaded at the pixel size they are drawn, so glyphs land one texel to one pixel. Loading takes a few
/// milliseconds, so a size is loaded only once it has been asked for a few frames running: a size that changes
/// every frame (a pop-in, a window being resized) borrows the nearest loaded size, scaled, until it settles. The
/// least recently used sizes are let go beyond a limit.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MinSize = 4;
    public const int MaxSize = 256;
    private const int MaxLoadsPerFrame = 4;
    private const int SettleFrames = 3;
    private const int MaxFonts = 40;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string?[] paths = new string?[2];
    private readonly Dictionary<(bool Bold, int Size), Entry> fonts = [];
    private readonly Dictionary<(bool Bold, int Size), (long First, long Last)> asked = [];
    private readonly DebugLog log;
    private int loadsThisFrame;
    private long frame;
    private bool warnedDefault;
    private bool premultipliedDefault;

    public FontCache(DebugLog log)
    {
        this.log = log;
        paths[0] = FontFiles.Find(bold: false);
        paths[1] = FontFiles.Find(bold: true) ?? paths[0];
        if (paths[0] == null) log.Warning("No system font with the rupee sign was found; text uses raylib's built-in font.");
        else log.Info($"Fonts: {Path.GetFileName(paths[0])}, {Path.GetFileName(paths[1])}.");
    }

    public static IReadOnlyList<int> CodepointList => Codepoints;

    public FontFace Get(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, MinSize, MaxSize);
        var key = (bold, pixelSize);
        if (fonts.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            return Face(entry.Font, pixelSize, exact: true);
        }
        var settled = Settled(key);
        if ((!settled || loadsThisFrame >= MaxLoadsPerFrame) && Nearest(bold, pixelSize) is { } near)
        {
            near.LastUsed = frame;
            return Face(near.Font, pixelSize, exact: false);
        }
        asked.Remove(key);
        loadsThisFrame++;
        var font = Load(bold, pixelSize);
        fonts[key] = new Entry(font) { LastUsed = frame };
        return Face(font, pixelSize, exact: true);
    }

    /// <summary>Call after the frame is on screen: nothing drawn this frame is unloaded.</summary>
    public void EndFrame()
    {
        frame++;
        loadsThisFrame = 0;
        if (asked.Count > 64)
            foreach (var key in asked.Where(p => p.Value.Last < frame - 1).Select(p => p.Key).ToList()) asked.Remove(key);
        if (fonts.Count <= MaxFonts) return;
        foreach (var (key, entry) in fonts.OrderBy(p => p.Value.LastUsed).Take(fonts.Count - MaxFonts).ToList())
        {
            Unload(entry.Font);
            fonts.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in fonts.Values) Unload(entry.Font);
        fonts.Clear();
    }

    private static FontFace Face(Font font, int pixelSize, bool exact)
    {
        var isDefault = font.Texture.Id == Raylib.GetFontDefault().Texture.Id;
        // raylib's built-in font is a small bitmap that wants a gap between glyphs; a loaded font brings its own.
        return new FontFace(font, pixelSize, isDefault ? pixelSize / 10f : 0f, exact && !isDefault);
    }

    /// <summary>True once the size has been asked for in each of the last few frames.</summary>
    private bool Settled((bool, int) key)
    {
        if (!asked.TryGetValue(key, out var seen) || seen.Last < frame - 1) seen = (frame, frame);
        else seen.Last = frame;
        asked[key] = seen;
        return frame - seen.First >= SettleFrames - 1;
    }

    private Entry? Nearest(bool bold, int size)
    {
        Entry? best = null;
        var bestDistance = int.MaxValue;
        foreach (var ((b, s), e) in fonts)
        {
            if (b != bold) continue;
            var d = Math.Abs(s - size);
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }

    private Font Load(bool bold, int size)
    {
        var path = paths[bold ? 1 : 0];
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Premultiply(font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (!warnedDefault)
        {
            warnedDefault = true;
            log.Warning($"The font '{path}' did not load; text uses raylib's built-in font.");
        }
        var fallback = Raylib.GetFontDefault();
        if (!premultipliedDefault)
        {
            premultipliedDefault = true;
            Premultiply(fallback.Texture);
        }
        return fallback;
    }

    // Glyphs are white with coverage in alpha; drawn with premultiplied alpha they must be white times coverage.
    private static unsafe void Premultiply(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageAlphaPremultiply(ref image);
            if (image.Format == texture.Format) Raylib.UpdateTexture(texture, image.Data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Rupee, stars, check marks, arrows, dice faces, and the punctuation that shows up in chat.
        list.AddRange([0x20B9, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2190, 0x2191, 0x2192, 0x2193]);
        for (var c = 0x2680; c <= 0x2685; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2665, 0x25CF, 0x25CB]);
        return [.. list];
    }

    private sealed class Entry(Font font)
    {
        public Font Font { get; } = font;

        public long LastUsed { get; set; }
    }
}
