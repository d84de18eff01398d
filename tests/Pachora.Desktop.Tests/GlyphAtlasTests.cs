/*
 * Follows a glyph from shaped text to its place in the atlas: the shaper gives a face and glyph
 * number, GlyphRasterizer turns them into RGBA pixels, and GlyphAtlas caches the result per size
 * on pages. RecordingGlyphPages stands in for the graphics card, so uploads and clears can be
 * counted and compared. The fonts are shared by the whole class through the fixture, while each
 * test builds its own rasterizer or atlas.
 */
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class GlyphAtlasTests(SystemFonts system) : IClassFixture<SystemFonts>
{
    [Theory]
    [InlineData("क्ष", false)]
    [InlineData("Ж", false)]
    [InlineData("李", false)]
    [InlineData("😀", true)]
    public void A_glyph_is_rasterized_with_coverage_and_emoji_in_colour(string text, bool colour)
    {
        var glyph = system.Shaper.Shape(text, bold: false).Glyphs[0];
        using var raster = new GlyphRasterizer();
        // A glyph number has meaning only within its own face, so the face the shaper chose must
        // be used with it.
        var bitmap = raster.Rasterize(system.Fonts.Face(glyph.Face)!, glyph.Glyph, 24f);
        Assert.False(bitmap.IsEmpty);
        Assert.InRange(bitmap.Height, 10, 40);
        // Top is measured downwards from the baseline, so a negative value lies above it.
        Assert.True(bitmap.Top < 0, "the glyph does not rise above the baseline");
        var covered = 0;
        // Starting at 3 in steps of 4 reads only the alpha byte of each RGBA pixel.
        for (var i = 3; i < bitmap.Rgba.Length; i += 4)
            if (bitmap.Rgba[i] > 128) covered++;
        Assert.True(covered > 20, $"only {covered} pixels covered");
        Assert.Equal(colour, bitmap.IsColor);
        // The border row stays clear, so filtering never reads a neighbour in the atlas.
        for (var x = 0; x < bitmap.Width; x++) Assert.Equal(0, bitmap.Rgba[x * 4 + 3]);
    }

    [Fact]
    public void A_space_has_no_bitmap()
    {
        var glyph = system.Shaper.Shape(" ", bold: false).Glyphs[0];
        using var raster = new GlyphRasterizer();
        Assert.True(raster.Rasterize(system.Fonts.Face(glyph.Face)!, glyph.Glyph, 24f).IsEmpty);
    }

    [Fact]
    public void Each_glyph_is_rasterized_once_per_size_however_often_it_is_drawn()
    {
        var pages = new RecordingGlyphPages(256, 4);
        using var atlas = new GlyphAtlas(system.Fonts, new GlyphRasterizer(), pages);
        var name = system.Shaper.Shape("नमस्ते Вася 李", bold: false);
        for (var frame = 0; frame < 5; frame++)
            foreach (var g in name.Glyphs) atlas.Get(g.Face, g.Glyph, 18);
        // The key is face and glyph together, since two faces may use the same number for
        // different glyphs. Five frames at size 18 cost one rasterization per key, and size 24
        // costs the same again.
        var distinct = name.Glyphs.Select(g => (g.Face, g.Glyph)).Distinct().Count();
        Assert.Equal(distinct, atlas.Rasterizer.Count);
        foreach (var g in name.Glyphs) atlas.Get(g.Face, g.Glyph, 24);
        Assert.Equal(2 * distinct, atlas.Rasterizer.Count);
        // No two glyphs share pixels of a page.
        var uploads = pages.Uploads;
        for (var i = 0; i < uploads.Count; i++)
            for (var j = i + 1; j < uploads.Count; j++)
            {
                var (a, b) = (uploads[i], uploads[j]);
                // Rectangles that only touch do not overlap: one ending at x 10 and another
                // starting there share no pixel. Uploads keeps entries across a Clear, so the
                // comparison holds only while the pages are never cleared.
                var overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"glyphs {i} and {j} overlap");
            }
    }

    [Fact]
    public void A_full_atlas_starts_again_and_says_so()
    {
        // One page of 64 by 64 cannot hold 26 letters at size 40, which forces a reset midway
        // through the loop.
        var pages = new RecordingGlyphPages(64, 1);
        using var atlas = new GlyphAtlas(system.Fonts, new GlyphRasterizer(), pages);
        var glyphs = system.Shaper.Shape("ABCDEFGHIJKLMNOPQRSTUVWXYZ", bold: true).Glyphs;
        // The generation rises when the atlas starts again, which tells a caller that places it
        // got earlier are no longer valid.
        var before = atlas.Generation;
        foreach (var g in glyphs) Assert.False(atlas.Get(g.Face, g.Glyph, 40).IsEmpty);
        Assert.True(atlas.Generation > before, "26 large glyphs fitted on one small page");
        Assert.True(pages.Clears > 0);
        // What is asked for after the reset is there again.
        var last = glyphs[^1];
        Assert.Equal(atlas.Get(last.Face, last.Glyph, 40), atlas.Get(last.Face, last.Glyph, 40));
    }

    [Fact]
    public void The_text_size_is_the_height_of_a_line_of_the_primary_face()
    {
        using var atlas = new GlyphAtlas(system.Fonts, new GlyphRasterizer(), new RecordingGlyphPages(64, 1));
        var primary = system.Fonts.Primary(false)!;
        Assert.Equal("DejaVu Sans", primary.Entry.Family);
        // The size is divided by ascender plus descender, both per em: if they summed to 1.2, size
        // 24 would give an em of 20 pixels.
        Assert.Equal(24f, atlas.EmPixels(24) * (primary.Ascender + primary.Descender), 3);
    }
}
