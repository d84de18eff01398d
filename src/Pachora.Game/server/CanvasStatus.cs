using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>A tab's toggle: on when its object is shown as the first child of its parent, off otherwise.</summary>
public sealed class CanvasStatus : Component
{
    public Toggle? toggle;

    protected override void OnEnable()
    {
        if (toggle != null) toggle.IsOn = Node.Parent is { } parent && parent.ChildCount > 0 && parent.GetChild(0) == Node;
    }
}
