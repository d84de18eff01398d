using System.Numerics;
using System.Runtime.InteropServices;
using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Textures for still pictures, so a picture made of hundreds of soft-edged triangles costs one quad a frame.
/// A picture drawn at the same pixel size for several frames in a row is painted at that size into a texture before
/// the next frame draws anything, and drawn from it on whole pixels. A picture whose size keeps changing (popping in,
/// pulsing) is drawn scaled from a copy painted at the next size of a series of steps about 9% apart. Small pictures
/// share one atlas, so drawing them does not switch textures; large ones (the board) get their own, let go when
/// unused for a while. Pictures are painted untinted and tinted when drawn. Like everything else they are drawn with
/// premultiplied alpha, which is what painting over a clear texture produces.
/// </summary>
internal sealed class PictureCache : IPictureCache, IDisposable
{
    public const int IdleFrames = 120;
    public const int SteadyFrames = 8;
    public const int AtlasSide = 2048;
    public const int CellMaxSide = 256;
    // Below this a picture is only a few triangles: painting it costs less than keeping its sizes.
    public const int MinStepSide = 16;
    // Transparent pixels between atlas cells, so filtering never reaches a neighbour.
    private const int Gap = 2;
    // Each picture's cell has this margin for the half pixel of soft edge outside its rectangle.
    private const int Margin = 1;
    private const int LargePerFrame = 2;
    // A white block in the atlas's corner for the shapes (see Shapes.UseSolid); sampled in its middle.
    private const int SolidSide = 8;

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly Dictionary<Key, (long Last, int Streak)> seen = [];
    private readonly Dictionary<Key, (SpritePaint Paint, SpritePainter Painter)> pending = [];
    private readonly HashSet<SpritePainter> failed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Key> idle = [];
    private readonly ShelfPacker atlasSpace = new(AtlasSide, AtlasSide, Gap);
    private RenderTexture2D atlas;
    private bool loaded;
    private long frame;

    public bool TryDraw(in SpritePaint paint, SpritePainter painter)
    {
        var key = KeyOf(paint);
        if (key.Width <= 0 || key.Height <= 0 || key.Width > 4096 || key.Height > 4096) return false;
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            DrawCrisp(entry, paint);
            return true;
        }
        if (failed.Contains(painter)) return false;
        ref var streak = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out var known);
        if (!known) streak = (frame, 1);
        else if (streak.Last != frame) streak = (frame, streak.Last == frame - 1 ? streak.Streak + 1 : 1);
        if (streak.Streak >= SteadyFrames)
        {
            pending.TryAdd(key, (paint, painter));
            return false;
        }
        // Growing, shrinking or just appearing: drawn scaled from a copy a step larger, kept for such sizes.
        var side = Math.Max(key.Width, key.Height);
        if (side < MinStepSide || side > CellMaxSide) return false;
        var f = StepAbove(side) / side;
        var stepKey = key with
        {
            Width = (int)MathF.Ceiling(key.Width * f),
            Height = (int)MathF.Ceiling(key.Height * f),
            PixelsPerUnit = (int)MathF.Round(paint.PixelsPerUnit * f * 256f),
        };
        if (entries.TryGetValue(stepKey, out var step))
        {
            step.LastUsed = frame;
            DrawScaled(step, paint.Rect, paint.Tint);
            return true;
        }
        var scaled = new SpritePaint(new RectangleF(0, 0, stepKey.Width, stepKey.Height), paint.Tint, paint.Name, paint.Args, paint.Image, paint.PixelsPerUnit * f);
        pending.TryAdd(stepKey, (scaled, painter));
        return false;
    }

    /// <summary>The smallest size of the series 16 · 2^(k/8) (steps of about 9%) at or above a size.</summary>
    internal static float StepAbove(int side)
    {
        var k = MathF.Ceiling(8f * MathF.Log2(side / (float)MinStepSide) - 1e-4f);
        return MathF.Ceiling(MinStepSide * MathF.Pow(2f, Math.Max(0f, k) / 8f));
    }

    /// <summary>Paints the pictures that became steady in the last frame into textures; call before anything is drawn.</summary>
    public void Prepare()
    {
        if (pending.Count == 0) return;
        var offset = Shapes.Offset;
        Shapes.Offset = Vector2.Zero;
        // A texture is never read while it is painted into: shapes use raylib's own white while painting.
        Shapes.UseSolid(0, Vector2.Zero);
        try
        {
            // The large ones first: each is painted into a texture of its own, and ending that texture's painting
            // ends any other's, so one among the small ones would send the small ones after it onto the screen.
            var large = 0;
            foreach (var (key, (paint, painter)) in pending)
                if (IsLarge(key) && large++ < LargePerFrame) PaintLarge(key, paint, painter);
            var small = false;
            foreach (var (key, (paint, painter)) in pending)
            {
                if (IsLarge(key)) continue;
                if (!small)
                {
                    EnsureAtlas();
                    BeginPainting(atlas, clear: false);
                    small = true;
                }
                if (!atlasSpace.TryPlace(key.Width + 2 * Margin, key.Height + 2 * Margin, out var at))
                {
                    // The atlas is full (the window was resized many times): start it again; what is drawn comes back.
                    DropAtlasEntries();
                    break;
                }
                var cell = new Rectangle(at.X, at.Y, key.Width + 2 * Margin, key.Height + 2 * Margin);
                if (!PaintOne(painter, paint, new RectangleF(at.X + Margin, at.Y + Margin, key.Width, key.Height))) continue;
                // A render texture's rows are stored bottom up: the cell is read from the other end, flipped.
                var source = new Rectangle(cell.X, AtlasSide - cell.Y - cell.Height, cell.Width, -cell.Height);
                entries[key] = new Entry(atlas.Texture, null, source, key.Width, key.Height, Margin) { LastUsed = frame };
            }
            if (small) EndPainting();
        }
        finally
        {
            Shapes.Offset = offset;
            pending.Clear();
            if (loaded) Shapes.UseSolid(atlas.Texture.Id, SolidUv);
        }
    }

    /// <summary>Call after the frame is on screen.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        idle.Clear();
        // A cell of the atlas costs nothing to keep (the atlas starts again when full); a picture's own texture does.
        foreach (var (key, entry) in entries)
            if (entry.Own != null && frame - entry.LastUsed > IdleFrames) idle.Add(key);
        foreach (var key in idle)
            if (entries.Remove(key, out var entry) && entry.Own is { } own) Raylib.UnloadRenderTexture(own);
        idle.Clear();
        foreach (var (key, streak) in seen)
            if (frame - streak.Last > SteadyFrames) idle.Add(key);
        foreach (var key in idle) seen.Remove(key);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            if (entry.Own is { } own) Raylib.UnloadRenderTexture(own);
        entries.Clear();
        if (!loaded) return;
        Shapes.UseSolid(0, Vector2.Zero);
        Raylib.UnloadRenderTexture(atlas);
        loaded = false;
    }

    private static void DrawScaled(Entry entry, RectangleF r, RColor tint)
    {
        var sx = r.Width / entry.Width;
        var sy = r.Height / entry.Height;
        var m = entry.Margin;
        Shapes.Texture(entry.Texture, entry.Source, new RectangleF(r.X - m * sx, r.Y - m * sy, entry.Source.Width * sx, -entry.Source.Height * sy), tint);
    }

    private static void DrawCrisp(Entry entry, in SpritePaint paint)
    {
        // Drawn at its own size on whole pixels, centred where it was asked for: one texel to one pixel stays crisp.
        var r = paint.Rect;
        var o = Shapes.Offset;
        var x = MathF.Round(o.X + r.X + (r.Width - entry.Width) / 2f) - o.X - entry.Margin;
        var y = MathF.Round(o.Y + r.Y + (r.Height - entry.Height) / 2f) - o.Y - entry.Margin;
        Shapes.Texture(entry.Texture, entry.Source, new RectangleF(x, y, entry.Source.Width, -entry.Source.Height), paint.Tint);
    }

    private void PaintLarge(Key key, in SpritePaint paint, SpritePainter painter)
    {
        // Room for a soft shadow a large picture casts outside its rectangle.
        var margin = Math.Max(Margin, (int)MathF.Ceiling(Math.Max(key.Width, key.Height) * 0.02f));
        var w = key.Width + 2 * margin;
        var h = key.Height + 2 * margin;
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        BeginPainting(target, clear: true);
        var painted = PaintOne(painter, paint, new RectangleF(margin, margin, key.Width, key.Height));
        EndPainting();
        if (!painted)
        {
            Raylib.UnloadRenderTexture(target);
            return;
        }
        entries[key] = new Entry(target.Texture, target, new Rectangle(0, 0, w, -h), key.Width, key.Height, margin) { LastUsed = frame };
    }

    private bool PaintOne(SpritePainter painter, in SpritePaint paint, RectangleF rect)
    {
        try
        {
            painter(new SpritePaint(rect, RColor.White, paint.Name, paint.Args, paint.Image, paint.PixelsPerUnit));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It painted in the frames before; whatever went wrong now, it keeps being painted that way.
            failed.Add(painter);
            return false;
        }
    }

    private static void BeginPainting(RenderTexture2D target, bool clear)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private static void EndPainting()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // The frame goes on drawing with premultiplied alpha.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private void EnsureAtlas()
    {
        if (loaded) return;
        atlas = Raylib.LoadRenderTexture(AtlasSide, AtlasSide);
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(atlas);
        ClearAtlas();
        Raylib.EndTextureMode();
        loaded = true;
    }

    /// <summary>Clears the atlas (its texture mode on) but for the white spot the shapes take their colour from.</summary>
    private void ClearAtlas()
    {
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Shapes.UseSolid(0, Vector2.Zero);
        Shapes.Rect(new RectangleF(0, 0, SolidSide, SolidSide), Paint.Solid(RColor.White));
        Rlgl.DrawRenderBatchActive();
        atlasSpace.Reset();
        atlasSpace.TryPlace(SolidSide, SolidSide, out _);
    }

    private void DropAtlasEntries()
    {
        idle.Clear();
        foreach (var (key, entry) in entries)
            if (entry.Own == null) idle.Add(key);
        foreach (var key in idle) entries.Remove(key);
        // What this frame already painted into the atlas goes out first, or it would land on the cleared atlas.
        Rlgl.DrawRenderBatchActive();
        ClearAtlas();
    }

    // The middle of the white block; the atlas is stored bottom up.
    private static Vector2 SolidUv => new(SolidSide / 2f / AtlasSide, (AtlasSide - SolidSide / 2f) / AtlasSide);

    private static bool IsLarge(in Key key) => key.Width > CellMaxSide || key.Height > CellMaxSide;

    private static Key KeyOf(in SpritePaint paint) =>
        new(paint.Name, (int)MathF.Round(paint.Rect.Width), (int)MathF.Round(paint.Rect.Height),
            (int)MathF.Round(paint.PixelsPerUnit * 256f), paint.Image.CornerRadius);

    // Everything a still picture may depend on besides its tint, which is applied when it is drawn.
    private readonly record struct Key(string Name, int Width, int Height, int PixelsPerUnit, float CornerRadius);

    private sealed class Entry(Texture2D texture, RenderTexture2D? own, Rectangle source, int width, int height, int margin)
    {
        public Texture2D Texture { get; } = texture;

        /// <summary>The picture's own render texture; null for a cell of the atlas.</summary>
        public RenderTexture2D? Own { get; } = own;

        /// <summary>Where the picture with its margin lies in the texture, flipped (negative height).</summary>
        public Rectangle Source { get; } = source;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Margin { get; } = margin;

        public long LastUsed { get; set; }
    }
}
