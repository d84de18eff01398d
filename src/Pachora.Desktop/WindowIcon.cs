/*
 * Paints a 64 by 64 picture in memory with raylib's image functions and hands it to the window as
 * its icon. Apply needs the raylib window to be open already, and it paints back to front, so each
 * later shape covers what lies under it.
 */
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>The window's icon, drawn in code as every other picture of the game: the board's four corners round a pawn.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        try
        {
            var half = Size / 2;
            Raylib.ImageDrawRectangle(ref image, 0, 0, half, half, Of(Pachora.Game.Scenes.StartScene.Red));
            Raylib.ImageDrawRectangle(ref image, half, 0, half, half, Of(Pachora.Game.Scenes.StartScene.Green));
            Raylib.ImageDrawRectangle(ref image, 0, half, half, half, Of(Pachora.Game.Scenes.StartScene.Blue));
            Raylib.ImageDrawRectangle(ref image, half, half, half, half, Of(Pachora.Game.Scenes.StartScene.Yellow));
            Raylib.ImageDrawCircle(ref image, half, half, 22, Color.White);
            // A pawn: its head over its base.
            var ink = new Color(38, 50, 56, 255);
            Raylib.ImageDrawCircle(ref image, half, half - 8, 7, ink);
            // With half at 32, the body's tip (32, 28) lies inside the head and its foot at y 44
            // overlaps the bar that starts at y 43, so the pawn shows no gaps.
            Raylib.ImageDrawTriangle(ref image, new System.Numerics.Vector2(half, half - 4), new System.Numerics.Vector2(half - 11, half + 12),
                new System.Numerics.Vector2(half + 11, half + 12), ink);
            Raylib.ImageDrawRectangle(ref image, half - 13, half + 11, 26, 5, ink);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color Of(Pachora.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
