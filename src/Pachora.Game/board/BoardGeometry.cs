using System.Numerics;
using Pachora.Rules;

namespace Pachora.Game.Board;

/// <summary>
/// The board's layout: a 15 x 15 grid of 44-unit cells centred on the board's origin, 76 square markers (52 track
/// squares, 5 home-stretch squares and one home square per colour), each slot's 57-entry path, the safe squares and
/// the yard spots. Slots run clockwise on screen from the bottom-left corner (0) to the bottom-right (3), and pawns
/// move clockwise too, so the next slot's start square lies 13 squares ahead.
/// </summary>
/// <remarks>
/// Sibling numbering: the drawing order draws pawns on squares 32..68 below all others (68 lowest) and pawns on
/// 0..31 and 69..75 above them (75 topmost). Numbering the squares from the top of the board to the bottom, 68 down
/// to 32 for the top 37 squares, then 0 to 31, then 69 to 75 for the bottom seven, makes that order draw a pawn
/// lower on the board over a pawn above it, as a pin standing nearer the player should.
/// </remarks>
public static class BoardGeometry
{
    public const int GridCells = 15;
    public const float CellSize = 44f;
    public const float BoardSize = GridCells * CellSize;
    public const int SquareCount = 76;
    public const int PathLength = 57;
    public const int TrackLength = 52;
    public const int Slots = 4;

    /// <summary>Entry of each path that carries a star; with the start squares these are the safe squares.</summary>
    public const int StarEntry = 8;

    private static readonly Vector2[] SquareCells;
    private static readonly int[][] Paths;
    private static readonly bool[] Safe;

    static BoardGeometry()
    {
        // The top-left slot's path in cell coordinates (column, row; row 0 at the top), as (x + 0.5, y + 0.5) centres.
        var loop = new List<(int C, int R)>();
        for (var c = 1; c <= 5; c++) loop.Add((c, 6));
        for (var r = 5; r >= 0; r--) loop.Add((6, r));
        loop.Add((7, 0));
        for (var r = 0; r <= 5; r++) loop.Add((8, r));
        for (var c = 9; c <= 14; c++) loop.Add((c, 6));
        loop.Add((14, 7));
        for (var c = 14; c >= 9; c--) loop.Add((c, 8));
        for (var r = 9; r <= 14; r++) loop.Add((8, r));
        loop.Add((7, 14));
        for (var r = 14; r >= 9; r--) loop.Add((6, r));
        for (var c = 5; c >= 0; c--) loop.Add((c, 8));
        loop.Add((0, 7));
        loop.Add((0, 6));

        var topLeft = new List<Vector2>();
        for (var i = 0; i < PathLength - 6; i++) topLeft.Add(new Vector2(loop[i].C + 0.5f, loop[i].R + 0.5f));
        for (var c = 1; c <= 5; c++) topLeft.Add(new Vector2(c + 0.5f, 7.5f));
        // The home square sits in the centre of the slot's triangle of the middle field.
        topLeft.Add(new Vector2(6.5f, 7.5f));

        var cellPaths = new Vector2[Slots][];
        for (var slot = 0; slot < Slots; slot++)
        {
            // Slot 1 is the top-left one; every slot is that path turned a quarter clockwise per slot.
            var turns = ((slot - 1) % Slots + Slots) % Slots;
            cellPaths[slot] = topLeft.Select(p => Turn(p, turns)).ToArray();
        }

        var unique = new List<Vector2>();
        foreach (var path in cellPaths)
            foreach (var p in path)
                if (!unique.Contains(p)) unique.Add(p);
        if (unique.Count != SquareCount) throw new InvalidOperationException($"The board has {unique.Count} squares, not {SquareCount}.");

        // Top of the board first; left to right within a row.
        var byScreen = unique.OrderBy(p => p.Y).ThenBy(p => p.X).ToList();
        SquareCells = new Vector2[SquareCount];
        for (var i = 0; i < SquareCount; i++)
        {
            var sibling = i < 37 ? 68 - i : i < 69 ? i - 37 : i;
            SquareCells[sibling] = byScreen[i];
        }

        Paths = new int[Slots][];
        for (var slot = 0; slot < Slots; slot++)
            Paths[slot] = cellPaths[slot].Select(p => Array.IndexOf(SquareCells, p)).ToArray();

        // The picture's squares are the rules' squares: slot s walks corner s's path, and the safe squares are theirs.
        SiblingOfSquare = new int[SquareCount];
        Array.Fill(SiblingOfSquare, -1);
        for (var slot = 0; slot < Slots; slot++)
            for (var entry = 0; entry < PathLength; entry++)
            {
                var square = BoardTopology.Square(slot, entry);
                var sibling = Paths[slot][entry];
                if (SiblingOfSquare[square] != -1 && SiblingOfSquare[square] != sibling)
                    throw new InvalidOperationException($"Square {square} of the rules is two places of the picture.");
                SiblingOfSquare[square] = sibling;
            }
        Safe = new bool[SquareCount];
        for (var square = 0; square < SquareCount; square++) Safe[SiblingOfSquare[square]] = BoardTopology.IsSafeSquare(square);
    }

    private static readonly int[] SiblingOfSquare;

    /// <summary>The square marker (sibling index) that shows square <paramref name="square"/> of the rules.</summary>
    public static int SiblingOf(int square) => SiblingOfSquare[square];

    /// <summary>Centre of square <paramref name="sibling"/> in board units, origin at the board's centre, y down.</summary>
    public static Vector2 SquarePosition(int sibling) => CellToBoard(SquareCells[sibling]);

    /// <summary>The square sibling indices of a slot's path, entry 0 (its start square) to 56 (its home square).</summary>
    public static IReadOnlyList<int> Path(int slot) => Paths[slot];

    public static bool IsSafe(int sibling) => Safe[sibling];

    /// <summary>Where pawn <paramref name="pawn"/> (0..3) of a slot waits in its yard, in board units.</summary>
    public static Vector2 YardSpot(int slot, int pawn)
    {
        var spot = new Vector2(pawn % 2 == 0 ? 2f : 4f, pawn < 2 ? 2f : 4f);
        // The yard of the top-left slot spans cells 0..6 both ways.
        var turns = ((slot - 1) % Slots + Slots) % Slots;
        return CellToBoard(Turn(spot, turns));
    }

    /// <summary>Centre of a slot's yard, in board units.</summary>
    public static Vector2 YardCentre(int slot) => CellToBoard(Turn(new Vector2(3f, 3f), ((slot - 1) % Slots + Slots) % Slots));

    /// <summary>The cell (column, row) a square occupies, for drawing the board.</summary>
    public static (int Column, int Row) SquareCell(int sibling)
    {
        var c = SquareCells[sibling];
        return ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y));
    }

    private static Vector2 CellToBoard(Vector2 cell) => (cell - new Vector2(GridCells / 2f)) * CellSize;

    /// <summary>Quarter turns clockwise on screen about the board's centre, in cell coordinates.</summary>
    private static Vector2 Turn(Vector2 p, int quarterTurns)
    {
        for (var i = 0; i < quarterTurns; i++) p = new Vector2(GridCells - p.Y, p.X);
        return p;
    }
}
