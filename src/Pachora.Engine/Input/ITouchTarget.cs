namespace Pachora.Engine;

/// <summary>A widget whose rectangle catches taps when <see cref="RaycastTarget"/> is set.</summary>
public interface ITouchTarget
{
    bool RaycastTarget { get; }
}
