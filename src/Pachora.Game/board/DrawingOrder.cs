using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>
/// The pawns' drawing order on their layer: pawns on up-list squares at the end, lowest square first; pawns on
/// down-list squares at the front, highest square first; every other child where it stands. Pawns on one square keep
/// seat and pawn order. The board reports each pawn that changes square, so a hop re-sorts only the pawns that
/// moved instead of reading every pawn again.
/// </summary>
public sealed class DrawingOrder
{
    private LudoPawnController[] pawns = [];
    // Per pawn number: the square it is sorted under, or -1 when it is in neither list; and which list.
    private int[] squares = [];
    private bool[] inUp = [];
    // Pawn numbers sorted by square, then number.
    private int[] up = [];
    private int[] down = [];
    private int upCount;
    private int downCount;
    private bool[] isUp = [];
    private bool[] isDown = [];
    private Node? layer;
    private bool built;
    private readonly List<LudoPawnController> moved = [];
    private Node[] front = [];
    private Node[] back = [];

    /// <summary>A pawn changed square; it is re-sorted at the next <see cref="Apply"/>.</summary>
    internal void Moved(LudoPawnController pawn)
    {
        if (built) moved.Add(pawn);
    }

    /// <summary>The next <see cref="Apply"/> reads every pawn again.</summary>
    public void Reset()
    {
        built = false;
        moved.Clear();
    }

    /// <summary>Puts the pawns in drawing order; squares marked in <paramref name="upSquares"/> and <paramref name="downSquares"/> form the two lists.</summary>
    public void Apply(LudoPawnController[] boardPawns, bool[] upSquares, bool[] downSquares)
    {
        if (!built || !ReferenceEquals(boardPawns, pawns) || !SameLookup(upSquares, downSquares) || !Update())
            Build(boardPawns, upSquares, downSquares);
        if (upCount + downCount == 0) return;
        if (layer != null && InPlace(layer)) return;
        if (layer == null || !ListedOnLayer())
        {
            // Pawns on different parents: move them one at a time, and read them all again next time.
            for (var i = 0; i < upCount; i++) pawns[up[i]].Node.SetAsLastSibling();
            for (var i = 0; i < downCount; i++) pawns[down[i]].Node.SetAsFirstSibling();
            built = false;
            return;
        }
        // The down-list highest square first, the others as they stand, then the up-list lowest square first.
        for (var i = 0; i < downCount; i++) front[i] = pawns[down[downCount - 1 - i]].Node;
        for (var i = 0; i < upCount; i++) back[i] = pawns[up[i]].Node;
        layer.ArrangeChildren(front.AsSpan(0, downCount), back.AsSpan(0, upCount));
    }

    private void Build(LudoPawnController[] boardPawns, bool[] upSquares, bool[] downSquares)
    {
        pawns = boardPawns;
        isUp = upSquares;
        isDown = downSquares;
        var n = pawns.Length;
        if (squares.Length < n)
        {
            squares = new int[n];
            inUp = new bool[n];
            up = new int[n];
            down = new int[n];
            front = new Node[n];
            back = new Node[n];
        }
        upCount = 0;
        downCount = 0;
        layer = null;
        for (var i = 0; i < n; i++)
        {
            pawns[i].DrawNumber = i;
            squares[i] = -1;
            Place(i);
        }
        moved.Clear();
        built = true;
    }

    // Re-sorts the pawns reported since the last call; false when one of them is not among the pawns read.
    private bool Update()
    {
        for (var k = 0; k < moved.Count; k++)
        {
            var pawn = moved[k];
            var i = pawn.DrawNumber;
            if (i < 0 || i >= pawns.Length || !ReferenceEquals(pawns[i], pawn)) return false;
            if (squares[i] >= 0)
            {
                if (inUp[i]) Remove(up, ref upCount, i);
                else Remove(down, ref downCount, i);
                squares[i] = -1;
            }
            if (Place(i) && pawn.Node.Parent != layer) return false;
        }
        moved.Clear();
        return true;
    }

    // Sorts one pawn into its list; false when it stands in neither.
    private bool Place(int i)
    {
        var pawn = pawns[i];
        var s = pawn.SiblingIndex;
        if (s < 0) return false;
        if (s < isUp.Length && isUp[s]) Insert(up, ref upCount, i, s, toUp: true);
        else if (s < isDown.Length && isDown[s]) Insert(down, ref downCount, i, s, toUp: false);
        else return false;
        layer ??= pawn.Node.Parent;
        return true;
    }

    private void Insert(int[] list, ref int count, int pawn, int square, bool toUp)
    {
        squares[pawn] = square;
        inUp[pawn] = toUp;
        var at = count;
        while (at > 0 && (squares[list[at - 1]] > square || (squares[list[at - 1]] == square && list[at - 1] > pawn)))
        {
            list[at] = list[at - 1];
            at--;
        }
        list[at] = pawn;
        count++;
    }

    private static void Remove(int[] list, ref int count, int pawn)
    {
        var at = 0;
        while (at < count && list[at] != pawn) at++;
        if (at == count) return;
        for (; at < count - 1; at++) list[at] = list[at + 1];
        count--;
    }

    private bool SameLookup(bool[] upSquares, bool[] downSquares)
    {
        if (ReferenceEquals(upSquares, isUp) && ReferenceEquals(downSquares, isDown)) return true;
        if (!upSquares.AsSpan().SequenceEqual(isUp) || !downSquares.AsSpan().SequenceEqual(isDown)) return false;
        isUp = upSquares;
        isDown = downSquares;
        return true;
    }

    private bool ListedOnLayer()
    {
        for (var i = 0; i < upCount; i++) if (pawns[up[i]].Node.Parent != layer) return false;
        for (var i = 0; i < downCount; i++) if (pawns[down[i]].Node.Parent != layer) return false;
        return true;
    }

    // The up-list already ends the layer in order and the down-list already begins it, highest first.
    private bool InPlace(Node parent)
    {
        var n = parent.ChildCount;
        if (upCount + downCount > n) return false;
        for (var i = 0; i < upCount; i++)
            if (parent.GetChild(n - upCount + i) != pawns[up[i]].Node) return false;
        for (var i = 0; i < downCount; i++)
            if (parent.GetChild(i) != pawns[down[downCount - 1 - i]].Node) return false;
        return true;
    }
}
