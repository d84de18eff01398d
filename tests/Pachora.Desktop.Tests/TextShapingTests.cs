/*
 * Checks what the shaper makes of names in many scripts: which face each glyph comes from, in
 * which order glyphs stand, and how they map back to the text. Shape returns glyphs with a face, a
 * glyph number, a cluster and an advance, together with a total advance and a count of fallback
 * marks. Clusters are indexes into the text's UTF-16 units, and that is how the tests find the
 * glyph of a given character. The fonts and the shaper are shared through the SystemFonts fixture,
 * so shaped texts are remembered from one test to the next.
 */
using System.Globalization;
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class TextShapingTests(SystemFonts system) : IClassFixture<SystemFonts>
{
    private TextShaper Shaper => system.Shaper;

    [Theory]
    [InlineData("नमस्ते क्षत्रिय", "Noto Sans Devanagari")]
    [InlineData("সৌরভ গাঙ্গুলী", "Noto Sans Bengali")]
    [InlineData("தமிழ்செல்வி", "Noto Sans Tamil")]
    [InlineData("శ్రీనివాస్", "Noto Sans Telugu")]
    [InlineData("ગુજરાતી", "Noto Sans Gujarati")]
    [InlineData("Привет Ёжик", "DejaVu Sans")]
    [InlineData("李小龍", "Noto Sans CJK SC")]
    [InlineData("😀🎲", "Noto Color Emoji")]
    [InlineData("Zoë", "DejaVu Sans")]
    public void A_name_in_its_script_is_shaped_from_that_scripts_face_without_a_fallback_mark(string name, string family)
    {
        var shaped = Shaper.Shape(name, bold: false);
        Assert.Equal(0, shaped.Fallbacks);
        Assert.NotEmpty(shaped.Glyphs);
        Assert.All(shaped.Glyphs, g =>
        {
            Assert.Equal(family, system.Family(g.Face));
            // Glyph 0 is the one a font shows for a missing character, so it would mean the face
            // does not cover the script.
            Assert.NotEqual(0, g.Glyph);
        });
        // A loose lower bound of 0.15 per UTF-16 unit: "Zoë" has three and must be wider than
        // 0.45.
        Assert.True(shaped.Advance > 0.3f * name.Length / 2f, "the name has almost no width");
    }

    [Theory]
    [InlineData("क्ष", 3)]   // ka, virama, ssa: one conjunct
    [InlineData("त्र", 3)]   // ta, virama, ra
    public void A_conjunct_becomes_fewer_glyphs_than_its_characters(string conjunct, int characters)
    {
        var shaped = Shaper.Shape(conjunct, bold: false);
        // Guards the test data: a precomposed or reordered string would make the comparison below
        // meaningless.
        Assert.Equal(characters, conjunct.Length);
        Assert.True(shaped.Glyphs.Length < characters, $"{shaped.Glyphs.Length} glyphs: the conjunct was not formed");
        Assert.Equal(0, shaped.Fallbacks);
    }

    [Fact]
    public void A_vowel_sign_before_its_consonant_is_drawn_before_it_though_typed_after()
    {
        // "कि": the i-sign is typed after ka and drawn to its left.
        var shaped = Shaper.Shape("कि", bold: false);
        Assert.Equal(2, shaped.Glyphs.Length);
        // Ka is looked up in the face of the first glyph; 0 stands for a face without it and makes
        // the next check fail.
        var ka = system.Fonts.Face(shaped.Glyphs[0].Face)!.Font.TryGetGlyph('क', out var kaGlyph) ? kaGlyph : 0u;
        // Glyphs come in drawing order: ka, typed first, is second, so the vowel sign is at index
        // 0.
        Assert.Equal(ka, shaped.Glyphs[1].Glyph);
    }

    [Theory]
    [InlineData("Bold नमस्ते 李")]
    [InlineData("Ёжик")]
    public void Bold_text_is_shaped_from_bold_faces(string text)
    {
        var regular = Shaper.Shape(text, bold: false);
        var bold = Shaper.Shape(text, bold: true);
        Assert.Equal(0, bold.Fallbacks);
        Assert.All(bold.Glyphs, g => Assert.Equal(FontEntry.Bold, system.Fonts.Face(g.Face)!.Entry.Weight));
        // A different width shows that the bold faces' own metrics were used.
        Assert.NotEqual(regular.Advance, bold.Advance);
    }

    [Theory]
    [InlineData("A\u0378B", 1)]            // unassigned
    [InlineData("\U0010FFFD", 0)]          // private use, in no face
    [InlineData("x\u0007y", 1)]            // bell
    [InlineData("\0", 0)]                  // NUL
    [InlineData("a\u0085b", 1)]            // a C1 control
    public void A_character_that_cannot_be_drawn_shows_the_fallback_mark(string text, int at)
    {
        var shaped = Shaper.Shape(text, bold: false);
        Assert.Equal(1, shaped.Fallbacks);
        // Exactly one glyph belongs to the bad character. U+10FFFD takes two UTF-16 units, yet it
        // too gets a single mark, at index 0.
        var mark = Assert.Single(shaped.Glyphs, g => g.Cluster == at);
        var face = system.Fonts.Face(mark.Face)!;
        Assert.True(face.Font.TryGetGlyph(TextFonts.FallbackMark, out var expected));
        Assert.Equal(expected, mark.Glyph);
        Assert.True(mark.Advance > 0f, "the mark takes no room");
    }

    [Fact]
    public void An_unpaired_surrogate_shows_the_fallback_mark()
    {
        // Built here: a lone surrogate does not survive as test data.
        foreach (var (text, at) in new[] { ("Ab" + '\uD800' + "c", 2), (new string('\uDC00', 1), 0), ("x" + '\uDBFF', 1) })
        {
            // Makes sure that the index names the lone surrogate and not a neighbour.
            Assert.True(char.IsSurrogate(text[at]));
            var shaped = Shaper.Shape(text, bold: false);
            Assert.Equal(1, shaped.Fallbacks);
            var mark = Assert.Single(shaped.Glyphs, g => g.Cluster == at);
            Assert.True(system.Fonts.Face(mark.Face)!.Font.TryGetGlyph(TextFonts.FallbackMark, out var expected));
            Assert.Equal(expected, mark.Glyph);
            // One glyph per UTF-16 unit: the mark replaces only the surrogate, and the letters
            // around it keep their own glyphs.
            Assert.Equal(text.Length, shaped.Glyphs.Length);
        }
    }

    [Fact]
    public void Joiners_and_selectors_draw_nothing_of_their_own()
    {
        // A family emoji joined by zero-width joiners, a heart asked for as emoji, a flag.
        foreach (var text in new[] { "👨\u200D👩\u200D👧", "\u2764\uFE0F", "🇮🇳" })
        {
            var shaped = Shaper.Shape(text, bold: false);
            Assert.Equal(0, shaped.Fallbacks);
            // The whole sequence must merge into one glyph; the joiner, the selector or a second
            // flag letter would show up as an extra one.
            Assert.Single(shaped.Glyphs);
            Assert.Equal(FontCatalog.EmojiFamily, system.Family(shaped.Glyphs[0].Face));
        }
    }

    [Fact]
    public void A_text_once_shaped_is_not_shaped_again()
    {
        // The random part makes the text new to the shared shaper, so the first call really has to
        // shape it.
        var text = "Вася " + Guid.NewGuid().ToString("N");
        var first = Shaper.Shape(text, bold: false);
        var count = Shaper.Shaped;
        // A separate string object with equal characters, so the lookup must go by content and not
        // by reference.
        var second = Shaper.Shape(new string(text.AsSpan()), bold: false);
        Assert.Same(first, second);
        Assert.Equal(count, Shaper.Shaped);
    }

    [Fact]
    public void The_caret_sits_after_whole_clusters()
    {
        var text = "क्षत्रिय";
        var shaped = Shaper.Shape(text, bold: false);
        Assert.Equal(0f, shaped.XAt(0));
        Assert.Equal(shaped.Advance, shaped.XAt(text.Length));
        var previous = 0f;
        // The first cut point is the start of the text, where the caret is at 0 and cannot lie to
        // the right of the initial value.
        foreach (var start in TextFit.CutPoints(text, shaped).Skip(1))
        {
            var x = shaped.XAt(start);
            Assert.True(x > previous, $"the caret before element at {start} does not move right");
            previous = x;
        }
        // Inside the conjunct the caret goes to the end of it, never into the middle of a glyph.
        Assert.Equal(shaped.XAt(3), shaped.XAt(1));
    }
}
