using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>A square marker of the board: an invisible position that knows the pawns standing on it.</summary>
public sealed class LudoPathObjectController : Component
{
    /// <summary>The pawns registered on this square, in order of arrival.</summary>
    public readonly List<LudoPawnController> pawns = [];

    /// <summary>A safe square: no captures and no joints here.</summary>
    public bool isProtectedPlace;

    private int siblingIndex = -1;

    /// <summary>Scratch list for laying out the square's stack, kept to spare the garbage.</summary>
    internal readonly List<LudoPawnController> layoutOrder = new(4);

    /// <summary>The square's position among its siblings, 0 to 75.</summary>
    public int SiblingIndex
    {
        get
        {
            // Squares never move, and the drawing order asks for this at every hop of every pawn.
            var parent = Node.Parent;
            if (siblingIndex < 0 || parent == null || siblingIndex >= parent.ChildCount || parent.GetChild(siblingIndex) != Node)
                siblingIndex = Node.SiblingIndex;
            return siblingIndex;
        }
    }

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    protected override void Start()
    {
        // Squares only give positions; the board picture shows them.
        if (Node.GetComponent<Image>() is { } image) image.Enabled = false;
    }
}
