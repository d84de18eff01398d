using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Pachora.Desktop;

/// <summary>
/// Turns a line of text into positioned glyphs: the line is cut into runs by the face that has each character
/// (marks, joiners and selectors stay with the character before them, spaces and punctuation with the run they are
/// in), each run is shaped by HarfBuzz, and a character that no face has becomes the fallback mark. Results are kept
/// by text and weight, in ems, so one shaping serves every size; a text that did not change is never shaped again.
/// </summary>
internal sealed class TextShaper(TextFonts fonts) : IDisposable
{
    private const int MaxCached = 4096;

    private readonly Dictionary<(string Text, bool Bold), ShapedText> cache = [];
    private readonly Buffer buffer = new();
    private readonly List<ShapedGlyph> glyphs = [];

    public TextFonts Fonts { get; } = fonts;

    /// <summary>Shapings done, not served from the cache.</summary>
    public int Shaped { get; private set; }

    public ShapedText Shape(string text, bool bold)
    {
        if (text.Length == 0) return ShapedText.Empty;
        if (cache.TryGetValue((text, bold), out var known)) return known;
        if (cache.Count >= MaxCached) cache.Clear();
        var shaped = ShapeNew(text, bold);
        cache[(text, bold)] = shaped;
        Shaped++;
        return shaped;
    }

    /// <summary>
    /// The text as it is shaped, of the same UTF-16 length: an unpaired surrogate and a control character become
    /// the fallback mark, a tab a space.
    /// </summary>
    public static string Clean(string text) => Clean(text, out _);

    private static string Clean(string text, out int marks)
    {
        marks = 0;
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            char? replacement = null;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) replacement = (char)TextFonts.FallbackMark;
            else if (c == '\t') replacement = ' ';
            else if (char.IsControl(c)) replacement = (char)TextFonts.FallbackMark;
            if (replacement is { } r)
            {
                if (r != ' ') marks++;
                sb ??= new StringBuilder(text, 0, i, text.Length);
                sb.Append(r);
            }
            else
            {
                sb?.Append(c);
            }
        }
        return sb?.ToString() ?? text;
    }

    public void Dispose() => buffer.Dispose();

    private ShapedText ShapeNew(string original, bool bold)
    {
        var text = Clean(original, out var fallbacks);
        glyphs.Clear();
        var pen = 0f;
        var runFace = -1;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var length);
            Rune? next = i + length < text.Length && Rune.DecodeFromUtf16(text.AsSpan(i + length), out var n, out _) == System.Buffers.OperationStatus.Done ? n : null;
            var face = ChooseFace(rune, next, runFace, bold);
            if (face != runFace || face < 0)
            {
                if (runFace >= 0) pen = ShapeRun(text, runStart, i - runStart, runFace, bold, pen, ref fallbacks);
                runFace = face;
                runStart = i;
                if (face < 0)
                {
                    pen = AddMark(i, bold, pen);
                    fallbacks++;
                    runFace = -1;
                    runStart = i + length;
                }
            }
            i += length;
        }
        if (runFace >= 0) pen = ShapeRun(text, runStart, text.Length - runStart, runFace, bold, pen, ref fallbacks);
        return new ShapedText(original, [.. glyphs], pen, fallbacks);
    }

    private int ChooseFace(Rune rune, Rune? next, int current, bool bold)
    {
        if (current >= 0 && Fonts.Face(current) is { } face)
        {
            if (IsDefaultIgnorable(rune) || IsModifier(rune)) return current;
            if ((IsNeutral(rune) || IsMark(rune)) && face.HasGlyph(rune.Value)) return current;
        }
        var chosen = Fonts.FaceFor(rune.Value, bold, TextFonts.IsEmojiStyle(rune, next));
        // A joiner or selector no face has is dropped by shaping; it must not show as a mark.
        if (chosen < 0 && IsDefaultIgnorable(rune)) chosen = Math.Max(current, Fonts.PrimaryId(bold));
        return chosen;
    }

    private float ShapeRun(string text, int start, int length, int faceId, bool bold, float pen, ref int fallbacks)
    {
        var face = Fonts.Face(faceId)!;
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        buffer.Flags |= BufferFlags.RemoveDefaultIgnorables;
        face.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = face.UnitsPerEm;
        for (var k = 0; k < infos.Length; k++)
        {
            var info = infos[k];
            var position = positions[k];
            if (info.Codepoint == 0)
            {
                if (position.XAdvance == 0) continue;
                // The face lacked a glyph after all (a mark it does not carry): the fallback mark, counted.
                pen = AddMark((int)info.Cluster, bold, pen);
                fallbacks++;
                continue;
            }
            var advance = position.XAdvance / em;
            glyphs.Add(new ShapedGlyph(faceId, (ushort)info.Codepoint, pen, advance, position.XOffset / em, -position.YOffset / em, (int)info.Cluster));
            pen += advance;
        }
        return pen;
    }

    private float AddMark(int cluster, bool bold, float pen)
    {
        var faceId = Fonts.FaceFor(TextFonts.FallbackMark, bold, emojiStyle: false);
        uint glyph = 0;
        if (faceId < 0) faceId = Fonts.PrimaryId(bold);
        var face = Fonts.Face(faceId);
        if (face == null) return pen;
        face.Font.TryGetGlyph(TextFonts.FallbackMark, out glyph);
        var advance = face.Font.GetHorizontalGlyphAdvance(glyph) / (float)face.UnitsPerEm;
        if (advance <= 0f) advance = 0.6f;
        glyphs.Add(new ShapedGlyph(faceId, (ushort)glyph, pen, advance, 0f, 0f, cluster));
        return pen + advance;
    }

    // Spaces, punctuation and the like belong to no script: they stay in the face of the text around them.
    private static bool IsNeutral(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.SpaceSeparator
        or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
        or UnicodeCategory.OtherPunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
        or UnicodeCategory.ConnectorPunctuation;

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Joiners, variation selectors, tags and direction marks: shaping uses them and draws nothing for them.
    private static bool IsDefaultIgnorable(Rune rune) => rune.Value is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F
        or (>= 0x2060 and <= 0x2064) or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE0FFF) or 0x034F;

    // Skin tones and the keycap: part of the emoji before them.
    private static bool IsModifier(Rune rune) => rune.Value is (>= 0x1F3FB and <= 0x1F3FF) or 0x20E3;
}
