namespace Pachora.Rules;

/// <summary>
/// The board as the rules see it: 52 track squares shared by the colours, a five-square home stretch and a home square
/// per colour, 76 squares in all. Each corner's path has 57 entries: its start square (entry 0), 50 more track squares
/// clockwise (the track square just before its start is never its own), its home stretch (51 to 55) and its home
/// square (56). Corner c starts 13 track squares after corner c - 1. The start squares and the star square 8 entries
/// after each start are the safe squares. The yard is position -1, off the board.
/// </summary>
/// <remarks>
/// Square numbers: track squares 0..51 counted clockwise from corner 0's start, then corner c's home stretch at
/// 52 + 5c .. 56 + 5c, then corner c's home square at 72 + c. The picture of the board maps them to places.
/// </remarks>
public static class BoardTopology
{
    public const int Corners = 4;
    public const int PathLength = 57;
    public const int HomeEntry = PathLength - 1;
    public const int TrackLength = 52;

    /// <summary>Entries 0..50 of a path lie on the shared track.</summary>
    public const int TrackEntries = 51;

    public const int StretchLength = 5;

    /// <summary>Track squares between two neighbouring corners' start squares.</summary>
    public const int CornerSpacing = 13;

    /// <summary>The entry of each path that carries a star.</summary>
    public const int StarEntry = 8;

    public const int SquareCount = TrackLength + Corners * StretchLength + Corners;

    public const int Yard = -1;

    /// <summary>The first entry of the home stretch: the last six entries are a colour's own.</summary>
    public const int FirstOwnEntry = PathLength - 6;

    /// <summary>The square of entry <paramref name="entry"/> (0..56) of corner <paramref name="corner"/>'s path.</summary>
    public static int Square(int corner, int entry)
    {
        if ((uint)corner >= Corners) throw new ArgumentOutOfRangeException(nameof(corner), corner, "A corner is 0 to 3.");
        if ((uint)entry >= PathLength) throw new ArgumentOutOfRangeException(nameof(entry), entry, "A path entry is 0 to 56.");
        return SquareOf(corner, entry);
    }

    /// <summary>A start square or a star square.</summary>
    public static bool IsSafeSquare(int square)
    {
        if ((uint)square >= SquareCount) throw new ArgumentOutOfRangeException(nameof(square), square, "A square is 0 to 75.");
        return IsSafeUnchecked(square);
    }

    /// <summary>Whether entry <paramref name="entry"/> of corner <paramref name="corner"/>'s path is a safe square.</summary>
    public static bool IsSafe(int corner, int entry) => IsSafeUnchecked(Square(corner, entry));

    /// <summary>The corner whose start square this is, or -1.</summary>
    public static int StartOf(int square) => square < TrackLength && square % CornerSpacing == 0 ? square / CornerSpacing : -1;

    internal static int SquareOf(int corner, int entry) =>
        entry < TrackEntries ? (corner * CornerSpacing + entry) % TrackLength
        : entry < HomeEntry ? TrackLength + corner * StretchLength + (entry - TrackEntries)
        : TrackLength + Corners * StretchLength + corner;

    // Bit t is set for the safe track squares: 0, 8, 13, 21, 26, 34, 39 and 47.
    private const ulong SafeTrackSquares = 1UL << 0 | 1UL << 8 | 1UL << 13 | 1UL << 21 | 1UL << 26 | 1UL << 34 | 1UL << 39 | 1UL << 47;

    internal static bool IsSafeUnchecked(int square) => square < TrackLength && ((SafeTrackSquares >> square) & 1) != 0;

    // Bit e is set for the path entries on a safe square: the same on every corner's path, as each corner's start and
    // star squares lie 13 squares after the previous corner's.
    internal const ulong SafeEntries = 1UL << 0 | 1UL << 8 | 1UL << 13 | 1UL << 21 | 1UL << 26 | 1UL << 34 | 1UL << 39 | 1UL << 47;

    /// <summary>Whether path entry <paramref name="entry"/> (0..56) is a safe square, on any corner's path.</summary>
    internal static bool IsSafeEntry(int entry) => ((SafeEntries >> entry) & 1) != 0;
}
