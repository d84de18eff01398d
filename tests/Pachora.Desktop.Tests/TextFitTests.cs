/*
 * Checks how text is cut or wrapped to a width measured by the shaper. Shorten is judged by
 * shaping its result again and comparing the advance with the limit, and CutPoints supplies the
 * places where a longer cut could have been made. Wrap is judged line by line in the same way. The
 * shaper comes from the SystemFonts fixture, which the tests of this class share, so the results
 * rest on the fonts installed on the machine.
 */
using System.Globalization;
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class TextFitTests(SystemFonts system) : IClassFixture<SystemFonts>
{
    private TextShaper Shaper => system.Shaper;

    /// <summary>
    /// Each row holds a name, whether it is bold, and a width that the whole name must exceed.
    /// </summary>
    public static TheoryData<string, bool, float> LongNames => new()
    {
        { new string('W', 32), true, 8f },
        { new string('M', 32), false, 5.5f },
        { string.Concat(Enumerable.Repeat("क्षत्रिय", 6)), true, 6f },
        { string.Concat(Enumerable.Repeat("李小龍", 11)), false, 7f },
        { string.Concat(Enumerable.Repeat("சிவகார்த்திகேயன்", 3)), true, 6f },
        { string.Concat(Enumerable.Repeat("😀", 32)), false, 4f },
        { "Ａｂｃ" + new string('Ｗ', 29), true, 10f },
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_long_name_is_cut_with_an_ellipsis_to_the_width(string name, bool bold, float width)
    {
        // Guards the row itself: a name that already fitted would come back uncut and prove
        // nothing.
        Assert.True(Shaper.Shape(name, bold).Advance > width);
        var shown = TextFit.Shorten(Shaper, name, bold, width);
        Assert.EndsWith(TextFit.Ellipsis, shown);
        Assert.True(Shaper.Shape(shown, bold).Advance <= width, "the shortened name is still too wide");
        // Drops the ellipsis, which is one UTF-16 unit long.
        var kept = shown[..^1];
        Assert.StartsWith(kept, name, StringComparison.Ordinal);
        // Cut between whole characters as a reader sees them and between whole clusters of the shaping: never inside
        // a conjunct or an emoji.
        var elements = StringInfo.ParseCombiningCharacters(name);
        // Both lists hold start indexes, so a cut is clean when an element, and a glyph cluster,
        // begins exactly where the kept part ends.
        Assert.Contains(kept.Length, elements);
        Assert.Contains(Shaper.Shape(name, bold).Glyphs, g => g.Cluster == kept.Length);
        // And as long as it can be: one more would not fit.
        var cuts = TextFit.CutPoints(name, Shaper.Shape(name, bold));
        // With no later cut point, the whole name is the next longer candidate.
        var nextEnd = cuts.FirstOrDefault(c => c > kept.Length, name.Length);
        Assert.True(Shaper.Shape(name[..nextEnd] + TextFit.Ellipsis, bold).Advance > width, "a longer start would have fitted");
    }

    [Fact]
    public void A_conjunct_is_never_split_by_the_cut()
    {
        // Text elements alone would allow a cut after "क्", leaving a dangling virama before the ellipsis.
        var name = string.Concat(Enumerable.Repeat("क्ष", 12));
        for (var width = 1f; width < 6f; width += 0.25f)
        {
            var kept = TextFit.Shorten(Shaper, name, bold: false, width)[..^1];
            // Each "क्ष" is three UTF-16 units, so a clean cut keeps 0, 3, 6 and so on; 1 or 2
            // left over would mean a split conjunct.
            Assert.Equal(0, kept.Length % 3);
        }
    }

    [Theory]
    [InlineData("Asha")]
    [InlineData("नमस्ते")]
    [InlineData("")]
    public void A_name_that_fits_is_left_as_it_is(string name) =>
        Assert.Same(name, TextFit.Shorten(Shaper, name, bold: false, maxEm: 20f));

    [Fact]
    public void A_width_too_narrow_for_anything_shows_the_ellipsis_alone_or_nothing()
    {
        var ellipsis = Shaper.Shape(TextFit.Ellipsis, bold: false).Advance;
        // A limit equal to the ellipsis's own advance still counts as fitting; half of it leaves
        // room for nothing.
        Assert.Equal(TextFit.Ellipsis, TextFit.Shorten(Shaper, "Wolfgang", bold: false, ellipsis));
        Assert.Equal("", TextFit.Shorten(Shaper, "Wolfgang", bold: false, ellipsis / 2f));
    }

    [Fact]
    public void Spaces_before_the_cut_are_dropped()
    {
        // The limit falls within the run of spaces, so a plain cut would leave some of them before
        // the ellipsis.
        var shown = TextFit.Shorten(Shaper, "Ab       cdefghijklmnopqrstuvwxyz", bold: false, Shaper.Shape("Ab      ", false).Advance);
        Assert.Equal("Ab" + TextFit.Ellipsis, shown);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(20f)]
    public void A_long_help_text_wraps_at_spaces_within_the_width(float width)
    {
        const string help = "Classic: bring all four pawns home to win. नमस्ते क्षत्रिय 李小龍 Land on a rival to send it back to its yard.";
        var lines = TextFit.Wrap(Shaper, help, bold: false, width);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(Shaper.Shape(l, false).Advance <= width, $"'{l}' is wider than the width"));
        // Joining with single spaces restores the text, so each break uses up exactly one space
        // and loses nothing else.
        Assert.Equal(help, string.Join(' ', lines));
        // Greedy: the next line's first word would not have fitted on the line before.
        for (var i = 0; i + 1 < lines.Count; i++)
            Assert.True(Shaper.Shape(lines[i] + " " + lines[i + 1].Split(' ')[0], false).Advance > width);
    }
}
