namespace Pachora.Desktop;

/// <summary>A text's lines at one font and width, kept until the text, the font or the width changes.</summary>
internal sealed class BuiltInTextLayout
{
    public string Content { get; set; } = "";

    public uint FontTexture { get; set; }

    public float Size { get; set; }

    public float WrapWidth { get; set; } = -1f;

    public bool Wrap { get; set; }

    public List<BuiltInTextLine> Lines { get; } = [];

    public bool Matches(string content, FontFace face, float wrapWidth, bool wrap) =>
        FontTexture == face.Font.Texture.Id && Size == face.Size && Wrap == wrap && (!wrap || WrapWidth == wrapWidth)
        && (ReferenceEquals(Content, content) || string.Equals(Content, content, StringComparison.Ordinal));
}
