using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>The window's frame pacing; 0 lets frames run unpaced. A locked pacing keeps its first rate (for timing frames).</summary>
internal sealed class RaylibFrameRate : IFrameRate
{
    private readonly bool locked;
    private int rate;

    public RaylibFrameRate(int initial, bool locked = false)
    {
        TargetFrameRate = initial;
        this.locked = locked;
    }

    public int TargetFrameRate
    {
        get => rate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            rate = value;
            if (!locked) Raylib.SetTargetFPS(value);
        }
    }
}
