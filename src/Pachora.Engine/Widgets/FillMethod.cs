namespace Pachora.Engine;

/// <summary>How an image shows only part of itself, as timer rings and progress bars do.</summary>
public enum FillMethod
{
    None,
    /// <summary>A pie from the top, clockwise unless asked otherwise.</summary>
    Radial360,
    Horizontal,
    Vertical,
}
