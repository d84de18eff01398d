using System.Numerics;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>
/// Fits the fixed 1280 x 720 canvas into a window of any size: the largest zoom that shows all of it, centred on
/// whole pixels, with bars on the sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Zoom, Vector2 Offset, int WindowWidth, int WindowHeight)
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var zoom = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        var offset = new Vector2(MathF.Floor((w - CanvasWidth * zoom) / 2f), MathF.Floor((h - CanvasHeight * zoom) / 2f));
        return new Letterbox(zoom, offset, w, h);
    }

    public Camera2D Camera => new(Offset, Vector2.Zero, 0f, Zoom);

    /// <summary>Maps canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToWindow => Matrix3x2.CreateScale(Zoom) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>The canvas area in window pixels.</summary>
    public (int X, int Y, int Width, int Height) Viewport =>
        ((int)Offset.X, (int)Offset.Y, (int)MathF.Round(CanvasWidth * Zoom), (int)MathF.Round(CanvasHeight * Zoom));

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Zoom;

    public bool InsideCanvas(Vector2 canvasPoint) =>
        canvasPoint.X >= 0f && canvasPoint.Y >= 0f && canvasPoint.X < CanvasWidth && canvasPoint.Y < CanvasHeight;
}
