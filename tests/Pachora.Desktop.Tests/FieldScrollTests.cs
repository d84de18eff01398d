using System.Globalization;
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class FieldScrollTests(SystemFonts system) : IClassFixture<SystemFonts>
{
    private const float Caret = 2f;

    [Theory]
    [InlineData(0f, 50f, 80f, 200f, 0f)]       // short text: never scrolled
    [InlineData(0f, 150f, 400f, 200f, 0f)]     // caret in view: unchanged
    [InlineData(0f, 260f, 400f, 200f, 112f)]   // past the right edge: brought back with a quarter of context
    [InlineData(112f, 140f, 400f, 200f, 112f)] // back inside: stays
    [InlineData(112f, 100f, 400f, 200f, 50f)]  // before the left edge: back with context on the left
    [InlineData(112f, 10f, 400f, 200f, 0f)]    // near the start: not before the start
    [InlineData(300f, 400f, 400f, 200f, 202f)] // at the end: not beyond what the end needs
    [InlineData(50f, 20f, 100f, 0f, 0f)]       // no room at all
    public void The_scroll_follows_the_caret(float scroll, float caretX, float textWidth, float view, float expected) =>
        Assert.Equal(expected, FieldScroll.Follow(scroll, caretX, textWidth, view, Caret), 3);

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("क्षत्रियक्षत्रियक्षत्रियक्षत्रियक्षत्रिय")]
    [InlineData("李小龍李小龍李小龍李小龍李小龍李小龍李小龍")]
    public void Typing_a_long_name_and_walking_back_keeps_the_caret_in_the_field(string name)
    {
        const float em = 20f;
        const float view = 180f;
        var scroll = 0f;
        var starts = StringInfo.ParseCombiningCharacters(name).Append(name.Length).ToArray();
        // Typed element by element, the caret at the end of what is typed so far.
        foreach (var end in starts.Skip(1))
        {
            var typed = system.Shaper.Shape(name[..end], bold: false);
            var caretX = typed.Advance * em;
            scroll = FieldScroll.Follow(scroll, caretX, caretX, view, Caret);
            Assert.InRange(caretX - scroll, 0f, view - Caret + 0.01f);
        }
        Assert.True(scroll > 0f, "a name wider than the field was never scrolled");
        // Then Home-ward, one element at a time, through the whole name.
        var whole = system.Shaper.Shape(name, bold: false);
        foreach (var at in starts.Reverse())
        {
            var caretX = whole.XAt(at) * em;
            scroll = FieldScroll.Follow(scroll, caretX, whole.Advance * em, view, Caret);
            Assert.InRange(caretX - scroll, 0f, view - Caret + 0.01f);
        }
        Assert.Equal(0f, scroll);
    }
}
