namespace Pachora.Engine;

/// <summary>A line or block of text drawn in the node's rectangle.</summary>
public sealed class Text : Component, ITouchTarget
{
    public string Content { get; set; } = "";

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public Color Color { get; set; } = Color.White;

    public HorizontalAlign Align { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>What a line wider than the rectangle does; wrapped lines are shortened only where one word is too wide.</summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>Text catches no taps unless asked to.</summary>
    public bool RaycastTarget { get; set; }

    public override string ToString() => Content;
}
