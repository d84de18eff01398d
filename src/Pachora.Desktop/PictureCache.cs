using System.Numerics;
using System.Runtime.InteropServices;
using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Textures for still pictures, so a picture made of hundreds of soft-edged triangles costs one quad a frame.
/// A picture drawn at the same pixel size for a few frames in a row is painted into a texture before the next frame
/// draws anything; pictures that change size with an animation keep being painted. Small pictures share one atlas
/// texture, so drawing them does not switch textures; large ones (the board) get their own. Pictures are kept in
/// straight alpha and tinted when drawn, like any texture. Textures unused for a while are let go, so resizing the
/// window does not pile them up.
/// </summary>
internal sealed class PictureCache : IPictureCache, IDisposable
{
    public const int IdleFrames = 120;
    public const int SteadyFrames = 3;
    public const int AtlasSide = 2048;
    public const int CellMaxSide = 256;
    private const int ScratchSide = 512;
    // Transparent pixels between atlas cells, so filtering never reaches a neighbour.
    private const int Gap = 2;
    // Each picture's cell has this margin for the half pixel of soft edge outside its rectangle.
    private const int Margin = 1;
    private const int LargePerFrame = 2;

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly Dictionary<Key, (long Last, int Streak)> seen = [];
    private readonly Dictionary<Key, (SpritePaint Paint, SpritePainter Painter)> pending = [];
    private readonly HashSet<SpritePainter> failed = [];
    private readonly List<Key> idle = [];
    private readonly ShelfPacker atlasSpace = new(AtlasSide, AtlasSide, Gap);
    private readonly ShelfPacker scratchSpace = new(ScratchSide, ScratchSide, Gap);
    private readonly List<(Key Key, SpritePaint Paint, SpritePainter Painter, (int X, int Y) Scratch)> batch = [];
    private byte[] cell = [];
    private Texture2D atlas;
    private RenderTexture2D scratch;
    private bool loaded;
    private long frame;

    public int Count => entries.Count;

    public bool TryDraw(in SpritePaint paint, SpritePainter painter)
    {
        var key = KeyOf(paint);
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 4096 || key.Height > 4096) return false;
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            Draw(entry, paint);
            return true;
        }
        ref var streak = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out var known);
        if (!known) streak = (frame, 1);
        else if (streak.Last != frame) streak = (frame, streak.Last == frame - 1 ? streak.Streak + 1 : 1);
        if (streak.Streak >= SteadyFrames && !failed.Contains(painter)) pending.TryAdd(key, (paint, painter));
        return false;
    }

    /// <summary>Paints the pictures that became steady in the last frame into textures; call before anything is drawn.</summary>
    public void Prepare()
    {
        if (pending.Count == 0) return;
        var offset = Shapes.Offset;
        Shapes.Offset = Vector2.Zero;
        try
        {
            var large = 0;
            batch.Clear();
            scratchSpace.Reset();
            foreach (var (key, (paint, painter)) in pending)
            {
                if (key.Width > CellMaxSide || key.Height > CellMaxSide)
                {
                    if (large++ < LargePerFrame) PaintLarge(key, paint, painter);
                }
                else if (scratchSpace.TryPlace(key.Width + 2 * Margin, key.Height + 2 * Margin, out var at))
                {
                    batch.Add((key, paint, painter, at));
                }
                // What does not fit waits: it is asked for again while it is drawn.
            }
            if (batch.Count > 0) PaintSmall();
        }
        finally
        {
            Shapes.Offset = offset;
            pending.Clear();
        }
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
            if (!entries.Remove(key, out var entry)) continue;
            if (!entry.InAtlas) Raylib.UnloadTexture(entry.Texture);
        }
        idle.Clear();
        foreach (var (key, streak) in seen)
            if (frame - streak.Last > SteadyFrames) idle.Add(key);
        foreach (var key in idle) seen.Remove(key);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            if (!entry.InAtlas) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
        if (!loaded) return;
        Raylib.UnloadTexture(atlas);
        Raylib.UnloadRenderTexture(scratch);
        loaded = false;
    }

    /// <summary>
    /// Turns pixels painted over a clear background (colour already weighted by coverage) back into plain colour
    /// and coverage, which is what a texture drawn with ordinary blending must hold.
    /// </summary>
    internal static void ToStraightAlpha(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (var k = 0; k < 3; k++) rgba[i + k] = (byte)Math.Min(255, (rgba[i + k] * 255 + a / 2) / a);
        }
    }

    private static void Draw(Entry entry, in SpritePaint paint)
    {
        // Drawn at its own size on whole pixels, centred where it was asked for: one texel to one pixel stays crisp.
        var r = paint.Rect;
        var o = Shapes.Offset;
        var x = MathF.Round(o.X + r.X + (r.Width - entry.Width) / 2f) - o.X - entry.Margin;
        var y = MathF.Round(o.Y + r.Y + (r.Height - entry.Height) / 2f) - o.Y - entry.Margin;
        Shapes.Texture(entry.Texture, entry.Source, new RectangleF(x, y, entry.Source.Width, entry.Source.Height), paint.Tint);
    }

    private void PaintSmall()
    {
        EnsureLoaded();
        var places = new (int X, int Y)[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var (key, _, _, _) = batch[i];
            if (atlasSpace.TryPlace(key.Width + 2 * Margin, key.Height + 2 * Margin, out places[i])) continue;
            // The atlas is full (the window was resized many times): start it again; what is drawn comes back.
            DropAtlasEntries();
            atlasSpace.Reset();
            return;
        }
        BeginPainting(scratch);
        for (var i = 0; i < batch.Count; i++)
        {
            var (key, paint, painter, at) = batch[i];
            PaintOne(painter, paint, new RectangleF(at.X + Margin, at.Y + Margin, key.Width, key.Height));
        }
        EndPainting();
        var image = Raylib.LoadImageFromTexture(scratch.Texture);
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var (key, _, painter, at) = batch[i];
                if (failed.Contains(painter)) continue;
                var w = key.Width + 2 * Margin;
                var h = key.Height + 2 * Margin;
                var pixels = CopyStraight(image, at.X, at.Y, w, h);
                var place = places[i];
                var target = new Rectangle(place.X, place.Y, w, h);
                Raylib.UpdateTextureRec(atlas, target, pixels);
                entries[key] = new Entry(atlas, target, key.Width, key.Height, Margin, true) { LastUsed = frame };
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void PaintLarge(Key key, in SpritePaint paint, SpritePainter painter)
    {
        // Room for a soft shadow a large picture casts outside its rectangle.
        var margin = Math.Max(Margin, (int)MathF.Ceiling(Math.Max(key.Width, key.Height) * 0.02f));
        var w = key.Width + 2 * margin;
        var h = key.Height + 2 * margin;
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            BeginPainting(target);
            PaintOne(painter, paint, new RectangleF(margin, margin, key.Width, key.Height));
            EndPainting();
            if (failed.Contains(painter)) return;
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = CopyStraight(image, 0, 0, w, h);
                var texture = LoadTexture(w, h);
                Raylib.UpdateTexture(texture, pixels);
                entries[key] = new Entry(texture, new Rectangle(0, 0, w, h), key.Width, key.Height, margin, false) { LastUsed = frame };
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private void PaintOne(SpritePainter painter, in SpritePaint paint, RectangleF rect)
    {
        try
        {
            painter(new SpritePaint(rect, RColor.White, paint.Name, paint.Args, paint.Image, paint.PixelsPerUnit));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It painted in the frame before; whatever went wrong now, it keeps being painted that way.
            failed.Add(painter);
        }
    }

    private static void BeginPainting(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as usual, coverage adds up: a picture's soft edges over the clear background come out with
        // colour weighted by coverage, which ToStraightAlpha then undoes.
        Rlgl.SetBlendFactorsSeparate(0x302, 0x303, 1, 0x303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndPainting()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private unsafe ReadOnlySpan<byte> CopyStraight(Raylib_cs.Image image, int x, int y, int w, int h)
    {
        var size = w * h * 4;
        if (cell.Length < size) cell = new byte[Math.Max(size, cell.Length * 2)];
        var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (var row = 0; row < h; row++)
        {
            // A render texture's rows are stored bottom up.
            var from = ((image.Height - 1 - (y + row)) * image.Width + x) * 4;
            source.Slice(from, w * 4).CopyTo(cell.AsSpan(row * w * 4, w * 4));
        }
        var pixels = cell.AsSpan(0, size);
        ToStraightAlpha(pixels);
        return pixels;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        atlas = LoadTexture(AtlasSide, AtlasSide);
        scratch = Raylib.LoadRenderTexture(ScratchSide, ScratchSide);
        loaded = true;
    }

    private static Texture2D LoadTexture(int w, int h)
    {
        var blank = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        try
        {
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(blank);
        }
    }

    private void DropAtlasEntries()
    {
        idle.Clear();
        foreach (var (key, entry) in entries)
            if (entry.InAtlas) idle.Add(key);
        foreach (var key in idle) entries.Remove(key);
    }

    private static Key KeyOf(in SpritePaint paint) =>
        new(paint.Name, (int)MathF.Round(paint.Rect.Width), (int)MathF.Round(paint.Rect.Height),
            (int)MathF.Round(paint.PixelsPerUnit * 256f), paint.Image.CornerRadius);

    // Everything a still picture may depend on besides its tint, which is applied when it is drawn.
    private readonly record struct Key(string Name, int Width, int Height, int PixelsPerUnit, float CornerRadius);

    private sealed class Entry(Texture2D texture, Rectangle source, int width, int height, int margin, bool inAtlas)
    {
        public Texture2D Texture { get; } = texture;

        public Rectangle Source { get; } = source;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Margin { get; } = margin;

        public bool InAtlas { get; } = inAtlas;

        public long LastUsed { get; set; }
    }
}
