/*
 * Turns a text widget into textured quads in two cached stages. Draw takes the lines from Layout,
 * which reshapes only when an input changed, then asks RasterSize which glyph size to use, and
 * DrawLine resolves each line's glyphs in the atlas before sending them to raylib's batch. Shaped
 * positions are in ems, so they are scaled to pixels while drawing. The layout kept for each
 * widget also carries its scroll and its size-settling state, which depends on EndFrame advancing
 * the frame counter.
 */
using System.Runtime.CompilerServices;
using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Draws text widgets from shaped glyphs in the glyph atlas: lines broken at '\n' (and at spaces to fit, with word
/// wrap), a line too wide shortened with "…" where the text asks for it, aligned in the node's rectangle, each glyph
/// on whole pixels. A field's text never wraps: it is clipped to the field and scrolled to keep the caret in view.
/// Shaping and layout happen when a text changes, rasterizing once per glyph and size; a frame only places quads.
/// </summary>
internal sealed class ShapedTextRenderer(TextShaper shaper, GlyphAtlas atlas) : ITextRenderer
{
    /// <summary>Line gap as a share of the font size, as the built-in path has it.</summary>
    public const float LineGap = BuiltInTextRenderer.LineGap;

    // Frames a new size must hold before its glyphs are rasterized; until then the last size is drawn scaled.
    private const int SettleFrames = 3;

    /// <summary>
    /// Keyed by the widget object itself and held weakly, so a layout goes when its widget is
    /// collected and needs no removal.
    /// </summary>
    private readonly ConditionalWeakTable<Text, ShapedTextLayout> layouts = [];
    private readonly TextFace? primaryRegular = shaper.Fonts.Primary(false);
    private readonly TextFace? primaryBold = shaper.Fonts.Primary(true);
    private readonly CaretBlink blink = new();
    private long frame;

    public TextShaper Shaper { get; } = shaper;

    public GlyphAtlas Atlas { get; } = atlas;

    private static readonly RColor Selection = new(30, 136, 229, 90);

    public void Draw(Text text, in PixelFrame frame, RectangleF rect, RColor color, InputField? field, double time)
    {
        // The size on screen, not in the layout: a font size of 14 at a vertical scale of 1.5
        // gives 21. The absolute value keeps a mirrored node's size positive.
        var pixelSize = (int)MathF.Round(text.FontSize * MathF.Abs(frame.ScaleY));
        if (pixelSize < 2) return;
        var size = Math.Clamp(pixelSize, FontCache.MinSize, FontCache.MaxSize);
        var isField = field != null && ReferenceEquals(field.TextComponent, text);
        var layout = Layout(text, size, rect.Width, isField);
        var raster = RasterSize(layout, size);
        // Taken from the wanted size, not the raster size, so positions and widths are exact even
        // while older glyph bitmaps are drawn scaled.
        var emPx = Atlas.EmPixels(size);
        var primary = (text.Bold ? primaryBold : primaryRegular) ?? primaryRegular;
        var ascent = primary == null ? 0.8f * size : MathF.Round(primary.Ascender * emPx);
        var lines = layout.Lines;
        var gap = MathF.Round(size * LineGap);
        // Gaps lie only between lines: three lines of 20 px with a gap of 4 make 68.
        var blockHeight = lines.Count * size + Math.Max(0, lines.Count - 1) * gap;
        var y = text.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };

        var focused = isField && field!.IsFocused;
        var caretWidth = MathF.Max(1f, MathF.Round(size / 14f));
        var caretX = 0f;
        if (isField && lines.Count > 0)
        {
            var width = lines[0].Shaped.Advance * emPx;
            caretX = focused ? lines[0].Shaped.XAt(field!.DisplayTextBeforeCaret.Length) * emPx : 0f;
            // An unfocused field goes back to scroll 0 and so shows its beginning again.
            layout.Scroll = focused ? FieldScroll.Follow(layout.Scroll, caretX, width, rect.Width, caretWidth) : 0f;
        }

        // Infinite bounds let text outside a field go through the same clipping tests without ever
        // being cut.
        var clipLeft = isField ? rect.X : float.NegativeInfinity;
        var clipRight = isField ? rect.Right : float.PositiveInfinity;
        var firstX = 0f;
        var firstY = frame.SnapY(y);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = line.Shaped.Advance * emPx;
            // Alignment holds only while the line and its caret fit the field; beyond that the
            // scroll decides where the line starts.
            var x = isField && width + caretWidth > rect.Width ? rect.X - layout.Scroll : LineX(text.Align, rect, width);
            x = frame.SnapX(x);
            var top = frame.SnapY(y);
            if (i == 0)
            {
                firstX = x;
                firstY = top;
            }
            // A field's whole text selected: a band under it, within the field.
            if (i == 0 && focused && field!.AllSelected)
            {
                var left = MathF.Max(x, clipLeft);
                var right = MathF.Min(x + width, clipRight);
                if (right > left) Shapes.Rect(new RectangleF(left, top, right - left, size), Selection);
            }
            if (color.A > 0 && line.Shaped.Glyphs.Length > 0) DrawLine(line, frame, x, top + ascent, emPx, raster, size, color, clipLeft, clipRight);
            y += size + gap;
        }

        if (focused) DrawCaret(field!, frame, firstX + caretX, firstY, size, caretWidth, color, time, clipLeft, clipRight);
    }

    /// <summary>
    /// RasterSize compares this counter with each layout's last drawn frame, so it has to advance
    /// once per frame, after the drawing.
    /// </summary>
    public void EndFrame() => frame++;

    public void Dispose()
    {
        // The renderer owns the shaper and atlas it was given, with their fonts and rasterizer;
        // each user is disposed before what it uses.
        Atlas.Dispose();
        Atlas.Rasterizer.Dispose();
        Shaper.Dispose();
        Shaper.Fonts.Dispose();
    }

    /// <summary>The lines a text is drawn in at a size and width (in pixels), made again only when something changed.</summary>
    internal ShapedTextLayout Layout(Text text, int size, float width, bool isField)
    {
        var content = text.Content ?? "";
        var layout = layouts.GetOrCreateValue(text);
        // The fields set below are the cache key that Matches compares. A new setting that affects
        // the lines must be added in both places, or old lines stay on screen.
        if (layout.Matches(text, content, size, width, isField)) return layout;
        layout.Content = content;
        layout.Bold = text.Bold;
        layout.Size = size;
        layout.Width = width;
        layout.Wrap = text.WordWrap;
        layout.Overflow = text.Overflow;
        layout.IsField = isField;
        layout.Lines.Clear();
        // Shaping measures in ems, so the width is converted once: 200 px at 20 px per em allows
        // 10 ems.
        var maxEm = width / Atlas.EmPixels(size);
        var bold = text.Bold;
        foreach (var raw in content.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (isField)
            {
                // Kept whole, neither wrapped nor shortened, so that the caret's character index
                // still fits the shaped text.
                layout.Lines.Add(new ShapedTextLine(Shaper.Shape(paragraph, bold)));
                continue;
            }
            var parts = text.WordWrap ? TextFit.Wrap(Shaper, paragraph, bold, maxEm) : [paragraph];
            foreach (var part in parts)
            {
                var shown = text.Overflow == TextOverflow.Ellipsis ? TextFit.Shorten(Shaper, part, bold, maxEm) : part;
                layout.Lines.Add(new ShapedTextLine(Shaper.Shape(shown, bold)));
            }
        }
        return layout;
    }

    private int RasterSize(ShapedTextLayout layout, int size)
    {
        // A text that was not drawn last frame takes its size at once: it just appeared or came back.
        if (layout.RasterSize == 0 || layout.LastFrame < frame - 1) layout.RasterSize = size;
        layout.LastFrame = frame;
        if (size == layout.RasterSize)
        {
            // Restarts the count, so a size that is left and then returned to must hold for the
            // full time again.
            layout.PendingFrames = 0;
            return size;
        }
        if (size != layout.PendingSize)
        {
            layout.PendingSize = size;
            layout.PendingFrames = 0;
        }
        // With one draw a frame, going from 20 to 24 returns 20 for two frames and 24 on the
        // third. A size that changes every frame keeps restarting the count, so no glyphs are
        // rasterized for the sizes in between.
        if (++layout.PendingFrames >= SettleFrames)
        {
            layout.RasterSize = size;
            layout.PendingFrames = 0;
        }
        return layout.RasterSize;
    }

    private void DrawLine(ShapedTextLine line, in PixelFrame frame, float x, float baseline, float emPx, int raster, int size,
        RColor color, float clipLeft, float clipRight)
    {
        var glyphs = line.Shaped.Glyphs;
        var resolved = line.Resolved;
        // Looked up again when the size or the atlas changed; a reset while looking up starts the lookup over.
        for (var attempt = 0; attempt < 2 && (line.ResolvedSize != raster || line.ResolvedGeneration != Atlas.Generation); attempt++)
        {
            // Read before the lookups, because one of them may reset the atlas and void the places
            // already found. The line is marked as resolved only if the generation held; otherwise
            // the next draw looks it up again.
            var generation = Atlas.Generation;
            for (var k = 0; k < glyphs.Length; k++) resolved[k] = Atlas.Get(glyphs[k].Face, glyphs[k].Glyph, raster);
            if (generation != Atlas.Generation) continue;
            line.ResolvedSize = raster;
            line.ResolvedGeneration = generation;
        }

        // Stretches bitmaps of the raster size to the wanted one: 1.5 when size 30 is drawn from
        // glyphs of 20.
        var scale = size / (float)raster;
        var tint = Shapes.Premultiplied(color);
        // Colour glyphs keep their own colours and take only the text's opacity, spread over all
        // four channels to suit premultiplied blending.
        var colourTint = new RColor(color.A, color.A, color.A, color.A);
        var offset = Shapes.Offset;
        var pageCount = Atlas.Pages.Count;
        // One pass per page binds each texture at most once for the line; a page without visible
        // glyphs binds nothing.
        for (var page = 0; page < pageCount; page++)
        {
            var side = (float)Atlas.Pages.PageSide;
            var begun = false;
            for (var k = 0; k < glyphs.Length; k++)
            {
                var a = resolved[k];
                if (a.IsEmpty || a.Page != page) continue;
                var g = glyphs[k];
                var ox = frame.SnapX(x + g.X * emPx);
                var oy = frame.SnapY(baseline + g.OffsetY * emPx);
                var x0 = ox + a.Left * scale;
                var y0 = oy + a.Top * scale;
                var x1 = x0 + a.Width * scale;
                var y1 = y0 + a.Height * scale;
                // Drops quads wholly outside, which also keeps x1 above x0 for the divisions
                // below.
                if (x1 <= clipLeft || x0 >= clipRight) continue;
                var u0 = a.X / side;
                var u1 = (a.X + a.Width) / side;
                if (x0 < clipLeft)
                {
                    // The texture is trimmed in the same proportion as the quad: from 90 to 110
                    // with the clip at 95, a quarter of its width is skipped.
                    u0 += (clipLeft - x0) / (x1 - x0) * (u1 - u0);
                    x0 = clipLeft;
                }
                if (x1 > clipRight)
                {
                    u1 -= (x1 - clipRight) / (x1 - x0) * (u1 - u0);
                    x1 = clipRight;
                }
                var v0 = a.Y / side;
                var v1 = (a.Y + a.Height) / side;
                if (!begun)
                {
                    begun = true;
                    var id = Atlas.Pages.TextureId(page);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(DrawMode.Triangles);
                    // Begin can start a new draw with the default texture when the mode changes,
                    // so the page is set again after it.
                    Rlgl.SetTexture(id);
                }
                // Flushes the batch first if six more vertices would not fit, so a quad is never
                // split.
                Rlgl.CheckRenderBatchLimit(6);
                var c = a.IsColor ? colourTint : tint;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Added only after clipping, since the clip edges do not include this offset.
                x0 += offset.X;
                x1 += offset.X;
                y0 += offset.Y;
                y1 += offset.Y;
                // Counter-clockwise on screen, as the culling wants.
                Vertex(u0, v0, x0, y0);
                Vertex(u0, v1, x0, y1);
                Vertex(u1, v1, x1, y1);
                Vertex(u0, v0, x0, y0);
                Vertex(u1, v1, x1, y1);
                Vertex(u1, v0, x1, y0);
            }
            if (begun)
            {
                Rlgl.End();
                // Unbinds the page so that shapes drawn next do not sample it.
                Rlgl.SetTexture(0);
            }
        }
    }

    private static void Vertex(float u, float v, float x, float y)
    {
        // The coordinate must come first: rlgl attaches the current one to the vertex that
        // follows.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    private void DrawCaret(InputField field, in PixelFrame frame, float x, float lineY, int size, float width, RColor color, double time,
        float clipLeft, float clipRight)
    {
        var before = field.DisplayTextBeforeCaret;
        if (!blink.Shows(field, before, time)) return;
        // Keeps the whole caret inside the field: with a right edge of 200 and a width of 2 it
        // starts at 198 at most. The inner Max covers a field narrower than the caret, where Clamp
        // would throw because its minimum exceeded its maximum.
        x = Math.Clamp(frame.SnapX(x), clipLeft, MathF.Max(clipLeft, clipRight - width));
        Shapes.Rect(new RectangleF(x, lineY + size * 0.05f, width, size * 0.95f), color);
    }

    /// <summary>
    /// A centred line wider than its rectangle overflows equally on both sides: 120 in 100 starts
    /// 10 px before the left edge.
    /// </summary>
    private static float LineX(HorizontalAlign align, RectangleF rect, float width) => align switch
    {
        HorizontalAlign.Left => rect.X,
        HorizontalAlign.Right => rect.Right - width,
        _ => rect.X + (rect.Width - width) / 2f,
    };
}
