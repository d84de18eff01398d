namespace Pachora.Engine;

/// <summary>A picture (or, without a sprite, a plain shape) in the node's rectangle. It catches taps by default.</summary>
public sealed class Image : Component, ITouchTarget
{
    private float fillAmount = 1f;

    /// <summary>What to paint; null paints a plain rectangle in <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint of the sprite, or the colour of the plain shape.</summary>
    public Color Color { get; set; } = Color.White;

    public FillMethod FillMethod { get; set; }

    /// <summary>The shown part, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Rounds the corners of a plain shape, in node units.</summary>
    public float CornerRadius { get; set; }

    public bool PreserveAspect { get; set; }

    public bool RaycastTarget { get; set; } = true;
}
