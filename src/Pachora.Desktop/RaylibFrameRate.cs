using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>The window's frame pacing; 0 lets frames run unpaced.</summary>
internal sealed class RaylibFrameRate : IFrameRate
{
    private int rate;

    public RaylibFrameRate(int initial) => TargetFrameRate = initial;

    public int TargetFrameRate
    {
        get => rate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            rate = value;
            Raylib.SetTargetFPS(value);
        }
    }
}
