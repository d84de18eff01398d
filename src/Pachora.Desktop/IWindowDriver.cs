using Pachora.Engine;

namespace Pachora.Desktop;

/// <summary>Drives the window's world instead of a person: sets up its first scene and says after each frame what to do.</summary>
internal interface IWindowDriver
{
    /// <summary>Called once, inside the world, before the first frame.</summary>
    void Start(World world);

    /// <summary>Called after each frame has been shown: a screenshot to save, and whether to stop.</summary>
    DriverStep AfterFrame(World world);
}
