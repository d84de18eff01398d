namespace Pachora.Engine;

/// <summary>A component that reacts to the mouse wheel over its node.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}
