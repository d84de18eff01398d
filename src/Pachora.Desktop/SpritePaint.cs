using Pachora.Engine;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>
/// One request to paint a named sprite: the rectangle in frame pixels (see <see cref="PixelFrame"/>), the tint, the
/// parts of the name after the painter's key ("gradient/1A237E/0D47A1" gives ["1A237E", "0D47A1"]) and the image.
/// </summary>
public readonly struct SpritePaint(RectangleF rect, RColor tint, string name, string[] args, Image image, float pixelsPerUnit)
{
    public RectangleF Rect { get; } = rect;

    public RColor Tint { get; } = tint;

    public string Name { get; } = name;

    public string[] Args { get; } = args;

    public Image Image { get; } = image;

    /// <summary>Window pixels per node unit, for sizes given in node units (corner radii).</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public FillMethod Fill => Image.FillMethod;

    public float FillAmount => Image.FillAmount;

    /// <summary>The largest centred square of the rectangle, for round pictures.</summary>
    public RectangleF Square
    {
        get
        {
            var s = MathF.Min(Rect.Width, Rect.Height);
            return new RectangleF(Rect.X + (Rect.Width - s) / 2f, Rect.Y + (Rect.Height - s) / 2f, s, s);
        }
    }

    /// <summary>The tint applied to a picture's own colour.</summary>
    public RColor Tinted(RColor own) =>
        new((byte)(own.R * Tint.R / 255), (byte)(own.G * Tint.G / 255), (byte)(own.B * Tint.B / 255), (byte)(own.A * Tint.A / 255));
}
