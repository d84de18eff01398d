/*
 * Pins the text form of the events that players' devices send each other, fields joined by
 * semicolons, by running PeerEvents in both directions. Layouts drives the round trip through
 * Encode and TryDecode, Malformed the decoder's refusals, and Unwritable the encoder's. The
 * refusal reasons are compared word for word, so rewording one in PeerEvents breaks these tests.
 * Nothing is shared between tests but these read-only tables.
 */
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

public sealed class PeerEventsTests
{
    /// <summary>
    /// The code travels beside the text and not in it, so each row gives both. A chat message may
    /// have an empty text, which leaves its separator in front: an empty text from "12" is written
    /// ";12".
    /// </summary>
    public static TheoryData<byte, PeerEvent, string> Layouts => new()
    {
        { 50, new DiceRoll(4, 2, 638000000000000000), "4;2;638000000000000000" },
        { 51, new PawnMove(1, 0, 6, 638000000000000001), "1;0;6;638000000000000001" },
        { 52, new PawnRemove(2, 0), "2;0" },
        { 53, new TurnLost(1, 2, 638000000000000002), "1;2;638000000000000002" },
        { 172, new NextPlayerTurn(3, 638000000000000003), "3;638000000000000003" },
        { 175, new SendChatMessage("Good luck!", "2"), "Good luck!;2" },
        { 175, new SendChatMessage("", "12"), ";12" },
        { 176, new SendChatEmojiMessage(12, "1"), "12;1" },
        { 177, new AddFriend("u77", "Asha", "Ravi"), "u77;Asha;Ravi" },
        { 178, new FinishedGame(3), "3" },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Every_event_is_written_in_its_layout_and_read_back_whole(byte code, PeerEvent message, string text)
    {
        Assert.Equal(code, message.Code);
        Assert.Equal(text, PeerEvents.Encode(message));
        Assert.True(PeerEvents.TryDecode(code, text, out var read, out var reason), reason);
        // The decoder builds its own instance, so this holds only while events compare by value.
        Assert.Equal(message, read);
    }

    [Fact]
    public void Number_layouts_ignore_fields_beyond_the_ones_they_need()
    {
        // The fourth field is skipped because a roll needs three. Chat is stricter: "hi;there;2"
        // is refused in Malformed, since an extra separator there leaves it unclear where the text
        // ends.
        Assert.True(PeerEvents.TryDecode(EventCodes.DiceRoll, "4;2;638000000000000000;extra", out var roll, out _));
        Assert.Equal(new DiceRoll(4, 2, 638000000000000000), roll);
        Assert.True(PeerEvents.TryDecode(EventCodes.PawnRemove, "2;0;1", out var removal, out _));
        Assert.Equal(new PawnRemove(2, 0), removal);
    }

    /// <summary>
    /// Form is judged before range. "9999999999" overflows an int but still parses as a 64-bit
    /// number, so it is refused as a seat, while 9223372036854775808 is one past the largest long
    /// and is refused as a number. Only ASCII digits count, so the Arabic-Indic digit fails. Fields
    /// are counted first: "1;;" has enough of them, and fails on the empty second one.
    /// </summary>
    public static TheoryData<byte, object?, int, string> Malformed => new()
    {
        // code, content, seats of the game, the reason
        { 50, "4;2", 4, "a roll is a value, a seat and a time stamp" },
        { 50, "4;x;1", 4, "the seat is not a decimal integer" },
        { 50, "4;2;0x1", 4, "the time stamp is not a decimal integer" },
        { 50, "+4;2;1", 4, "the roll is not a decimal integer" },
        { 50, "4;2;9223372036854775808", 4, "the time stamp is not a decimal integer" },
        { 50, "7;2;1", 4, "a roll is 1 to 6" },
        { 50, "0;2;1", 4, "a roll is 1 to 6" },
        { 50, "4;4;1", 4, "no such seat" },
        { 50, "4;2;1", 2, "no such seat" },
        { 50, "4;2;-1", 4, "a time stamp is not negative" },
        { 50, null, 4, "the content is not a text" },
        { 50, 42, 4, "the content is not a text" },
        { 50, new string('1', 300), 4, "the content is too long" },
        { 51, "1;0;6", 4, "a move is a pawn, a seat, a roll and a time stamp" },
        { 51, "4;0;6;1", 4, "no such pawn" },
        { 51, "1;0;6;1.5", 4, "the time stamp is not a decimal integer" },
        { 51, "1;0;9;1", 4, "a roll is 1 to 6" },
        { 52, "-1;0", 4, "no such seat" },
        { 52, "2", 4, "a pawn sent home is a seat and a pawn" },
        { 53, "1; 2;1", 4, "the token is not a decimal integer" },
        { 53, "1;-1;1", 4, "no such token" },
        { 172, "9999999999;1", 4, "no such seat" },
        { 172, "1;;", 4, "the time stamp is not a decimal integer" },
        { 175, "hi;there;2", 4, "a chat message is a text and its sender" },
        { 175, "hi", 4, "a chat message is a text and its sender" },
        { 176, "smile;2", 4, "the emoji is not a decimal integer" },
        { 176, "-3;2", 4, "no such emoji" },
        { 177, "u77;Asha", 4, "a friend request is an id, a name and a recipient" },
        { 178, "0", 4, "no such actor" },
        { 178, "", 4, "the actor is not a decimal integer" },
        { 178, "٣", 4, "the actor is not a decimal integer" },
        { 174, "", 4, "this event carries no text of fields" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_content_that_is_not_its_layout_is_refused_with_the_reason(byte code, object? content, int seats, string reason)
    {
        // The seat bound comes from the game: "4;2;1" passes the seat check at a table of four but
        // not at a table of two, where seats are 0 and 1. A refusal must also leave the out event
        // null.
        Assert.False(PeerEvents.TryDecode(code, content, seats, out var read, out var why));
        Assert.Null(read);
        Assert.Equal(reason, why);
    }

    /// <summary>
    /// Encode gets no seat count, so it can only hold a seat to the largest table: seat 4 is
    /// refused, seat 3 is written in Layouts.
    /// </summary>
    public static TheoryData<PeerEvent, string> Unwritable => new()
    {
        { new SendChatMessage("a;b", "2"), "a field of text holds no \";\"" },
        { new AddFriend("u77", "As;ha", "Ravi"), "a field of text holds no \";\"" },
        { new DiceRoll(0, 1, 1), "a roll is 1 to 6" },
        { new PawnMove(1, 4, 6, 1), "no such seat" },
        { new NextPlayerTurn(1, -5), "a time stamp is not negative" },
    };

    [Theory, MemberData(nameof(Unwritable))]
    public void The_encoder_refuses_what_no_device_could_read(PeerEvent message, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => PeerEvents.Encode(message));
        // ArgumentException can append the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith(reason, e.Message);
    }
}
