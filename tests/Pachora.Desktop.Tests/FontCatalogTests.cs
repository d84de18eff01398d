/*
 * Covers the way from a fontconfig line to a usable face: ParseLine turns text into a FontEntry or
 * null, FromEntries picks and orders the entries into parallel regular and bold lists, and
 * TextFonts opens them for TextShaper. The first two steps work on made-up names and files. The
 * later tests need real font data, so one of them takes DejaVu Sans from the system's own catalog.
 */
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class FontCatalogTests
{
    /// <summary>
    /// The fields are file, index, family, weight, slant and width, split by bars. A face counts as
    /// upright only with normal slant and width here: slant 110 or width 75 gives false. A variable
    /// font's weight range, such as [100 900], is read as the regular weight 80.
    /// </summary>
    [Theory]
    [InlineData("/f/DejaVuSans.ttf|0|DejaVu Sans|80|0|100", "/f/DejaVuSans.ttf", 0, "DejaVu Sans", 80, true)]
    [InlineData("/f/NotoSansCJK-Bold.ttc|2|Noto Sans CJK SC|200|0|100", "/f/NotoSansCJK-Bold.ttc", 2, "Noto Sans CJK SC", 200, true)]
    [InlineData("/f/DejaVuSans-Oblique.ttf|0|DejaVu Sans|80|110|100", "/f/DejaVuSans-Oblique.ttf", 0, "DejaVu Sans", 80, false)]
    [InlineData("/f/DejaVuSansCondensed.ttf|0|DejaVu Sans|80|0|75", "/f/DejaVuSansCondensed.ttf", 0, "DejaVu Sans", 80, false)]
    [InlineData("/f/Var.ttf|0|Noto Sans Foo|[100 900]|0|100", "/f/Var.ttf", 0, "Noto Sans Foo", 80, true)]
    public void A_fontconfig_line_gives_its_face(string line, string file, int index, string family, int weight, bool upright) =>
        Assert.Equal(new FontEntry(file, index, family, weight, upright), FontCatalog.ParseLine(line));

    /// <summary>
    /// Besides lines without the fields, an empty file name and an index that is no number give
    /// null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("|0|DejaVu Sans|80|0|100")]
    [InlineData("/f/a.ttf|x|DejaVu Sans|80|0|100")]
    public void A_line_that_is_no_face_is_skipped(string line) => Assert.Null(FontCatalog.ParseLine(line));

    [Fact]
    public void The_faces_are_tried_in_the_games_order_with_bold_beside_regular()
    {
        using var folder = new TempFolder();
        FontEntry At(string name, int index, string family, int weight, bool upright = true)
        {
            // The file has to exist for its entry to be listed, but one byte is enough, as the
            // order is settled without reading a font. The same path is used twice for the
            // collection cjk.ttc, hence the check before writing.
            var path = Path.Combine(folder.Path, name);
            if (!File.Exists(path)) File.WriteAllBytes(path, [0]);
            return new FontEntry(path, index, family, weight, upright);
        }
        // The entries are given out of order on purpose. The oblique DejaVu comes before the
        // regular one and an extra-light one (40) follows, and neither may be chosen; gone.ttf was
        // never created, so its family must be missing from the lists.
        var catalog = FontCatalog.FromEntries(
        [
            At("NotoSansZzz.ttf", 0, "Noto Sans Zzz", 80),
            At("cjk.ttc", 0, "Noto Sans CJK JP", 80),
            At("cjk.ttc", 2, "Noto Sans CJK SC", 80),
            At("NotoSansDevanagari-Regular.ttf", 0, "Noto Sans Devanagari", 80),
            At("NotoSansDevanagari-Bold.ttf", 0, "Noto Sans Devanagari", 200),
            At("DejaVuSans-Oblique.ttf", 0, "DejaVu Sans", 80, upright: false),
            At("DejaVuSans.ttf", 0, "DejaVu Sans", 80),
            At("DejaVuSans-ExtraLight.ttf", 0, "DejaVu Sans", 40),
            At("DejaVuSans-Bold.ttf", 0, "DejaVu Sans", 200),
            At("NotoSansTamil-Regular.ttf", 0, "Noto Sans Tamil", 80),
            new FontEntry(Path.Combine(folder.Path, "gone.ttf"), 0, "Noto Sans Bengali", 80, true),
        ]);
        // Chinese from the simplified-Chinese face; the other Noto faces after the game's own list, by name.
        Assert.Equal(["DejaVu Sans", "Noto Sans Devanagari", "Noto Sans Tamil", "Noto Sans CJK SC", "Noto Sans CJK JP", "Noto Sans Zzz"],
            catalog.RegularFaces.Select(f => f.Family));
        Assert.Equal(["DejaVuSans.ttf", "NotoSansDevanagari-Regular.ttf", "NotoSansTamil-Regular.ttf", "cjk.ttc", "cjk.ttc", "NotoSansZzz.ttf"],
            catalog.RegularFaces.Select(f => Path.GetFileName(f.File)));
        // Both CJK faces share one file, so only the index tells them apart: 2 is the
        // simplified-Chinese face, placed before the Japanese one at 0.
        Assert.Equal([0, 0, 0, 2, 0, 0], catalog.RegularFaces.Select(f => f.Index));
        // A family without a bold face lends its regular one.
        Assert.Equal(["DejaVuSans-Bold.ttf", "NotoSansDevanagari-Bold.ttf", "NotoSansTamil-Regular.ttf", "cjk.ttc", "cjk.ttc", "NotoSansZzz.ttf"],
            catalog.BoldFaces.Select(f => Path.GetFileName(f.File)));
    }

    [Fact]
    public void A_font_file_that_is_missing_or_no_font_is_passed_over()
    {
        using var folder = new TempFolder();
        var junk = Path.Combine(folder.Path, "junk.ttf");
        File.WriteAllText(junk, "this is not a font");
        // First throws when DejaVu Sans is not installed, so this test depends on that font being
        // on the machine.
        var real = FontCatalog.FromSystem().RegularFaces.First(f => f.Family == "DejaVu Sans");
        // The regular list reaches a working font only at its third entry, and the bold list holds
        // nothing that opens.
        var catalog = new FontCatalog(
            [new FontEntry(junk, 0, "Junk", 80, true), new FontEntry(Path.Combine(folder.Path, "gone.ttf"), 0, "Gone", 80, true), real],
            [new FontEntry(junk, 0, "Junk", 200, true)]);
        using var fonts = new TextFonts(catalog);
        // A face that cannot be opened is null at its index, while Primary goes on to the first
        // one that opens.
        Assert.Null(fonts.Face(0));
        Assert.Equal(real, fonts.Primary(false)!.Entry);
        using var shaper = new TextShaper(fonts);
        var shaped = shaper.Shape("Asha नमस्ते", bold: false);
        // DejaVu has no Devanagari: one mark for each of its six characters.
        Assert.Equal(6, shaped.Fallbacks);
        // Four letters and the space, plus one mark for each of the six Devanagari characters,
        // make 11 glyphs.
        Assert.Equal(5 + 6, shaped.Glyphs.Length);
        // No bold face opens at all: bold text takes the regular faces.
        Assert.Equal(real, fonts.Primary(true)!.Entry);
        var bold = shaper.Shape("Asha", bold: true);
        Assert.Equal(0, bold.Fallbacks);
        Assert.Equal(4, bold.Glyphs.Length);
    }

    [Fact]
    public void A_machine_without_fonts_has_no_faces_to_shape_with()
    {
        using var fonts = new TextFonts(new FontCatalog([], []));
        Assert.False(fonts.Any);
        // The answer for "no face" is -1, so callers must check it before using it as an index.
        Assert.Equal(-1, fonts.FaceFor('A', bold: false, emojiStyle: false));
    }
}
