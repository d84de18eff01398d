using System.Numerics;

namespace Pachora.Engine;

/// <summary>A component that reacts to a tap on its node or on a touch target below it in the tree.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(Vector2 canvasPoint);
}
