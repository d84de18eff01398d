using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>Records its own and its parent's rectangle when it starts; nothing else uses it yet.</summary>
public sealed class HighlightFollowPawn : Component
{
    public RectangleF rect;
    public RectangleF parentRect;

    protected override void Start()
    {
        rect = Node.LocalRect;
        parentRect = Node.Parent?.LocalRect ?? default;
    }
}
