/*
 * Checks that a CachedEvent gives back the sender, code and content it was made from, whether the
 * content is a text of plain numbers, some other text, an array or null.
 */
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

public sealed class CachedEventTests
{
    /// <summary>
    /// A text can be kept as numbers only if writing them again gives the same text: "04;2;5" would
    /// come back as "4;2;5". The 255 and 256 rows sit on either side of a byte's upper limit.
    /// </summary>
    public static TheoryData<byte, object?> Contents => new()
    {
        // Plain texts of numbers: kept as numbers, written again as they came.
        { EventCodes.DiceRoll, "4;2;638000000000000000" },
        { EventCodes.PawnMove, "1;0;6;638000000000000001" },
        { EventCodes.PawnMove, "0;3;1;0" },
        { EventCodes.TurnLost, "1;2;638000000000000002" },
        { EventCodes.NextPlayerTurn, "3;638000000000000003" },
        { EventCodes.TurnLost, "255;0;7" },
        // Anything else a device may send and the room relays: kept as it came.
        { EventCodes.DiceRoll, "04;2;5" },
        { EventCodes.DiceRoll, "4;2;05" },
        { EventCodes.PawnMove, "1;0;6;5;more" },
        { EventCodes.PawnMove, "1;0;6;5;" },
        { EventCodes.DiceRoll, "-1;2;5" },
        { EventCodes.DiceRoll, "4;2" },
        { EventCodes.DiceRoll, ";2;5" },
        { EventCodes.DiceRoll, "4;2;9223372036854775807" },
        { EventCodes.TurnLost, "256;0;7" },
        { EventCodes.NextPlayerTurn, "3;٣" },
        { EventCodes.FinishedGame, "3" },
        { EventCodes.SendChatMessage, "12;2" },
        { EventCodes.SendingTime, new[] { 12.5f } },
        { EventCodes.StartGame, null },
    };

    [Theory, MemberData(nameof(Contents))]
    public void A_cached_event_is_replayed_with_the_very_content_it_was_relayed_with(byte code, object? content)
    {
        var cached = CachedEvent.Of(7, code, content);

        Assert.Equal((7, code), (cached.Sender, cached.Code));
        // Assert.Equal compares arrays element by element, so the float array passes on equal
        // values even if it is another instance.
        Assert.Equal(content, cached.Content);
    }
}
