/*
 * Paints a text node line by line through raylib's own text calls. Draw picks a face from the font
 * cache by pixel size, takes the broken lines from Layout, which rebuilds them only when the
 * cached copy no longer matches, then aligns and paints them. Line widths and the caret's position
 * both come from Measure, so they agree with each other. The caret's blink state is shared by all
 * fields this renderer draws.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Pachora.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// Text with raylib's own font path, for a machine where no font can be shaped: one glyph per character of the
/// loaded set (Latin, a few symbols), the rest as '?'. Lines broken at '\n' (and at spaces to fit, with word wrap),
/// aligned in the node's rectangle, each line at whole pixels, measured with the font it is drawn with. Draws the
/// caret of a focused input field after the shown text.
/// </summary>
internal sealed unsafe class BuiltInTextRenderer(FontCache fonts) : ITextRenderer
{
    /// <summary>
    /// Keys are held weakly, so a layout goes away with its Text and nothing has to remove it.
    /// </summary>
    private readonly ConditionalWeakTable<Text, BuiltInTextLayout> layouts = [];
    private readonly CaretBlink blink = new();

    /// <summary>Line gap as a share of the font size.</summary>
    public const float LineGap = 0.18f;

    public void Draw(Text text, in PixelFrame frame, RectangleF rect, RColor color, InputField? field, double time)
    {
        // The absolute scale keeps the size positive when the frame is mirrored.
        var pixelSize = (int)MathF.Round(text.FontSize * MathF.Abs(frame.ScaleY));
        if (pixelSize < 2) return;
        var face = fonts.Get(text.Bold, pixelSize);
        var layout = Layout(text, face, rect.Width);
        var lines = layout.Lines;
        var gap = MathF.Round(face.Size * LineGap);
        // Gaps lie only between lines: three lines at size 20 have a gap of 4 and make 3 * 20 + 2
        // * 4 = 68 pixels.
        var blockHeight = lines.Count * face.Size + Math.Max(0, lines.Count - 1) * gap;
        var y = text.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        // The first line's snapped corner is kept as the caret's starting point.
        var firstX = 0f;
        var firstY = frame.SnapY(y);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = frame.SnapX(LineX(text.Align, rect, line.Width));
            // Only this copy is snapped; y itself stays unrounded, so rounding does not add up
            // down the block.
            var ly = frame.SnapY(y);
            if (i == 0)
            {
                firstX = x;
                firstY = ly;
            }
            // An empty or fully transparent line paints nothing but still takes its height below.
            if (!line.IsEmpty && color.A > 0)
                fixed (byte* p = line.Utf8)
                    Raylib.DrawTextEx(face.Font, (sbyte*)p, new Vector2(x + Shapes.Offset.X, ly + Shapes.Offset.Y), face.Size, face.Spacing, Shapes.Premultiplied(color));
            y += face.Size + gap;
        }

        if (field is { IsFocused: true } && ReferenceEquals(field.TextComponent, text))
            DrawCaret(field, face, frame, firstX, firstY, color, time);
    }

    public void EndFrame() => fonts.EndFrame();

    public void Dispose() => fonts.Dispose();

    public float Measure(FontFace face, string s)
    {
        if (s.Length == 0) return 0f;
        var bytes = Utf8(s);
        fixed (byte* p = bytes)
            return Raylib.MeasureTextEx(face.Font, (sbyte*)p, face.Size, face.Spacing).X;
    }

    private void DrawCaret(InputField field, FontFace face, in PixelFrame frame, float lineX, float lineY, RColor color, double time)
    {
        var before = field.DisplayTextBeforeCaret;
        if (!blink.Shows(field, before, time)) return;
        // One pixel of caret per 14 of font size, at least one: size 28 gives 2.
        var width = MathF.Max(1f, MathF.Round(face.Size / 14f));
        var x = frame.SnapX(lineX + Measure(face, before));
        var rect = new RectangleF(x, lineY + face.Size * 0.05f, width, face.Size * 0.95f);
        Shapes.Rect(rect, color);
    }

    /// <summary>
    /// A line wider than the rectangle sticks out on the right, on the left or, when centred, on
    /// both sides.
    /// </summary>
    private static float LineX(HorizontalAlign align, RectangleF rect, float width) => align switch
    {
        HorizontalAlign.Left => rect.X,
        HorizontalAlign.Right => rect.Right - width,
        _ => rect.X + (rect.Width - width) / 2f,
    };

    private BuiltInTextLayout Layout(Text text, FontFace face, float width)
    {
        var content = text.Content ?? "";
        var layout = layouts.GetOrCreateValue(text);
        if (layout.Matches(content, face, width, text.WordWrap)) return layout;
        // Everything Matches compares must be stored here, or a stale layout would be reused.
        layout.Content = content;
        layout.FontTexture = face.Font.Texture.Id;
        layout.Size = face.Size;
        layout.WrapWidth = width;
        layout.Wrap = text.WordWrap;
        layout.Lines.Clear();
        foreach (var paragraph in content.Split('\n'))
        {
            if (!text.WordWrap)
            {
                Add(layout, face, paragraph);
                continue;
            }
            var current = "";
            // Spaces at the start of a paragraph are lost, because an empty current line takes the
            // next word without a separator.
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word too wide on its own still gets a line, unbroken. At width 100, if "aa bb"
                // measures 90 and "aa bb cc" 140, "aa bb" is added and "cc" starts the next line.
                if (current.Length > 0 && Measure(face, candidate) > width)
                {
                    Add(layout, face, current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            // Adds what is left; an empty paragraph becomes a blank line, so a layout has at least
            // one line.
            Add(layout, face, current);
        }
        return layout;
    }

    private void Add(BuiltInTextLayout layout, FontFace face, string line)
    {
        // Splitting "\r\n" text at '\n' leaves a '\r' that would otherwise be measured and drawn.
        line = line.TrimEnd('\r');
        layout.Lines.Add(new BuiltInTextLine(Utf8(line), Measure(face, line)));
    }

    private static byte[] Utf8(string s)
    {
        // The extra byte stays zero and ends the string for raylib.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
