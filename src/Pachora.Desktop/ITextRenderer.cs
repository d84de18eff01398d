using Pachora.Engine;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>Lays out and draws text widgets in a node's rectangle, with the caret of a focused input field.</summary>
internal interface ITextRenderer : IDisposable
{
    void Draw(Text text, in PixelFrame frame, RectangleF rect, RColor color, InputField? field, double time);

    /// <summary>Call after the frame is on screen.</summary>
    void EndFrame();
}
