using System.Globalization;

namespace Pachora.Rooms;

/// <summary>
/// The lines of a game's record that come at every step (rolls, moves, turns, time-outs), made once for the whole
/// process: a room keeps a reference to the shared text rather than a new one per step.
/// </summary>
internal static class RecordLines
{
    private const int Seats = 4;
    private const int Pawns = 4;
    private const int Faces = 6;
    private const int Tokens = 8;

    private static readonly string[] Rolls = Table(Seats * Faces, i => $"roll {i / Faces} {i % Faces + 1}");
    private static readonly string[] Moves = Table(Seats * Pawns * Faces, i => $"move {i / (Pawns * Faces)} {i / Faces % Pawns} {i % Faces + 1}");
    private static readonly string[] Turns = Table(Seats, i => $"turn {i}");
    private static readonly string[] TimeOuts = Table(Seats * Tokens, i => $"timeout {i / Tokens} {i % Tokens}");

    public static string Roll(int seat, int value) =>
        In(seat, Seats) && In(value - 1, Faces) ? Rolls[seat * Faces + value - 1] : Text($"roll {seat} {value}");

    public static string Move(int seat, int pawn, int roll) =>
        In(seat, Seats) && In(pawn, Pawns) && In(roll - 1, Faces) ? Moves[(seat * Pawns + pawn) * Faces + roll - 1] : Text($"move {seat} {pawn} {roll}");

    public static string Turn(int seat) => In(seat, Seats) ? Turns[seat] : Text($"turn {seat}");

    public static string TimeOut(int seat, int tokensLeft) =>
        In(seat, Seats) && In(tokensLeft, Tokens) ? TimeOuts[seat * Tokens + tokensLeft] : Text($"timeout {seat} {tokensLeft}");

    private static bool In(int value, int count) => (uint)value < (uint)count;

    private static string Text(FormattableString line) => line.ToString(CultureInfo.InvariantCulture);

    private static string[] Table(int count, Func<int, FormattableString> line) =>
        [.. Enumerable.Range(0, count).Select(i => Text(line(i)))];
}
