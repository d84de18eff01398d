namespace Pachora.Desktop;

/// <summary>Paints a named sprite inside the current pixel frame.</summary>
public delegate void SpritePainter(in SpritePaint paint);
