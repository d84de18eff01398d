/*
 * Compares the lines RecordLines returns for turns, rolls, moves and timeouts with the same text
 * formatted on the spot, over seats, pawns, faces and token counts that include values no game
 * has.
 */
using System.Globalization;

namespace Pachora.Rooms.Tests;

public sealed class RecordLinesTests
{
    /// <summary>
    /// Taking a FormattableString leaves the formatting to this method, so the minus sign of -1
    /// does not depend on the machine's culture.
    /// </summary>
    private static string Text(FormattableString line) => line.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Every_shared_line_reads_as_the_step_it_stands_for_and_others_are_written_out()
    {
        // Seats, pawns, faces and tokens one past the shared tables too: those lines are made as they come.
        for (var seat = -1; seat <= 4; seat++)
        {
            Assert.Equal(Text($"turn {seat}"), RecordLines.Turn(seat));
            for (var value = 0; value <= 7; value++)
            {
                Assert.Equal(Text($"roll {seat} {value}"), RecordLines.Roll(seat, value));
                for (var pawn = -1; pawn <= 4; pawn++)
                    Assert.Equal(Text($"move {seat} {pawn} {value}"), RecordLines.Move(seat, pawn, value));
            }
            for (var tokens = -1; tokens <= 9; tokens++)
                Assert.Equal(Text($"timeout {seat} {tokens}"), RecordLines.TimeOut(seat, tokens));
        }
    }
}
