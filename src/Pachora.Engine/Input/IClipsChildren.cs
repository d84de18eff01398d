namespace Pachora.Engine;

/// <summary>A widget that shows its children only inside its own rectangle, and lets taps reach them only there.</summary>
public interface IClipsChildren
{
    bool ClipChildren { get; }
}
