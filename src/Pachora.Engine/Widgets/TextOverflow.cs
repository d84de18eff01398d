namespace Pachora.Engine;

/// <summary>What a line of text does when it is wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn whole, past the rectangle's sides.</summary>
    Overflow,

    /// <summary>Shortened to fit, ending in "…" (names typed by players, whose length nobody controls).</summary>
    Ellipsis,
}
