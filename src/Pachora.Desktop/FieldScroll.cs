namespace Pachora.Desktop;

/// <summary>How far a field's text is scrolled so that the caret stays in view.</summary>
internal static class FieldScroll
{
    /// <summary>
    /// The new scroll (pixels of text hidden on the left), given the last one: unchanged while the caret is in view,
    /// else just enough to bring it back with a quarter of the view of context; never past the text's start or beyond
    /// what the end of the text (and the caret after it) needs.
    /// </summary>
    public static float Follow(float scroll, float caretX, float textWidth, float viewWidth, float caretWidth)
    {
        if (viewWidth <= 0f) return 0f;
        var context = viewWidth / 4f;
        if (caretX < scroll) scroll = caretX - context;
        else if (caretX + caretWidth > scroll + viewWidth) scroll = caretX + caretWidth - viewWidth + context;
        var max = MathF.Max(0f, textWidth + caretWidth - viewWidth);
        return Math.Clamp(scroll, 0f, max);
    }
}
