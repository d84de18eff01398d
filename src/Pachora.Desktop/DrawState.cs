using Pachora.Engine;
using RColor = Raylib_cs.Color;

namespace Pachora.Desktop;

/// <summary>What a node passes down to its subtree while drawing: whether it is dimmed, and the input field it belongs to.</summary>
internal readonly record struct DrawState(bool Dimmed, InputField? Field)
{
    public RColor Tint(Pachora.Engine.Color c)
    {
        if (!Dimmed) return new RColor(c.R, c.G, c.B, c.A);
        // A widget that cannot be used fades towards the background and loses some of its colour.
        var grey = (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        return new RColor((byte)((c.R + grey) / 2), (byte)((c.G + grey) / 2), (byte)((c.B + grey) / 2), (byte)(c.A * 45 / 100));
    }
}
