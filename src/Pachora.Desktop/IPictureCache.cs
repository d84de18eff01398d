namespace Pachora.Desktop;

/// <summary>Keeps pictures that never change in textures, so they are painted once instead of every frame.</summary>
public interface IPictureCache
{
    /// <summary>Draws the picture from its texture; false (after asking for one) when it has none at this size yet.</summary>
    bool TryDraw(in SpritePaint paint, SpritePainter painter);
}
