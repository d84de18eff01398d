/*
 * Checks the binary frames between client and server, the number fields of peer texts, and the
 * order of seat ids. The round trips encode a message, decode it and encode it again, then compare
 * bytes, because messages hold dictionaries and arrays that do not compare by content.
 * ClientFrames also feeds the truncation test, so a message added there gets both checks.
 * BadFrames holds hand-made bytes, starting with the message type, that DecodeClient must refuse
 * with a FrameException.
 */
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

public sealed class ProtocolTests
{
    /// <summary>
    /// One value of each kind the tests send: text, a negative number, both flags, a float, a float
    /// array and null. The last key and value are outside ASCII, so a length counted in characters
    /// instead of UTF-8 bytes would show.
    /// </summary>
    private static Dictionary<string, object?> Props() => new()
    {
        ["m"] = "ClassicTwoPlayer100", ["fp"] = -3, ["open"] = true, ["shut"] = false, ["t"] = 1.5f, ["ts"] = new[] { 42.5f }, ["none"] = null, ["ü"] = "é😀",
    };

    /// <summary>
    /// Rows pair the edges of a field: a room name that is null and one that is given, filled and
    /// empty property sets, event content as text, array and null, and the smallest long.
    /// </summary>
    public static TheoryData<ClientMessage> ClientFrames => new()
    {
        new Hello("pachora", "1.0", "secret"),
        new JoinLobby(),
        new LeaveLobby(),
        new CreateRoom(null, 2, 1000, true, true, Props(), ["m", "v"], Props()),
        new CreateRoom("12345678", 4, 0, false, false, new Dictionary<string, object?>(), [], new Dictionary<string, object?>()),
        new JoinRoom("r", Props()),
        new JoinRandomRoom(Props(), 0, Props()),
        new RejoinRoom("r"),
        new LeaveRoom(true),
        new RaiseEvent(50, "4;2;638000000000000000", Receivers.Others, true),
        new RaiseEvent(179, new[] { 44.5f }, Receivers.All, false),
        new RaiseEvent(174, null, Receivers.MasterClient, false),
        new SetRoomProperties(Props(), null, false),
        new SetPlayerProperties(Props()),
        new Ping(long.MinValue),
        new FindRoom("12345678"),
    };

    public static TheoryData<ServerMessage> ServerFrames => new()
    {
        new Welcome("abc", "Asha", 1),
        new RoomList([new RoomListing("r", 1, 2, true, Props()), new RoomListing("s", 0, 0, false, new Dictionary<string, object?>(), true)], true),
        new RoomJoined(1, "r", 2, 1, 2, 1000, true, false, Props(), ["m"], [new ActorInfo(1, "a", true, Props()), new ActorInfo(2, "b", false, new Dictionary<string, object?>())], true),
        new JoinFailed(ErrorCodes.RoomFull, "full"),
        new ActorEntered(5, new ActorInfo(3, "c", true, Props()), false),
        new ActorLeft(6, 3, true),
        new MasterChanged(7, 2),
        new RoomEvent(long.MaxValue, 51, 0, "1;0;6;1"),
        new RoomPropertiesChanged(8, Props(), false, true),
        new PlayerPropertiesChanged(9, 1, Props()),
        new RoomLeft(),
        new EventRefused(50, "not your turn"),
        new GameStarted(2, new byte[32], ["10", "2", "_BOT1"], 1),
        new GameEnded(3, [2, 0, 1], ulong.MaxValue),
        new Pong(1, 2),
        new ServiceError(ErrorCodes.NotAuthenticated, "no"),
        new RoomFound(new RoomListing("12345678", 1, 4, true, Props())),
    };

    [Theory, MemberData(nameof(ClientFrames))]
    public void A_client_frame_decodes_to_what_was_encoded(ClientMessage message)
    {
        var frame = FrameCodec.Encode(message);

        Assert.Equal(frame, FrameCodec.Encode(FrameCodec.DecodeClient(frame)));
    }

    [Theory, MemberData(nameof(ServerFrames))]
    public void A_server_frame_decodes_to_what_was_encoded(ServerMessage message)
    {
        var frame = FrameCodec.Encode(message);

        Assert.Equal(frame, FrameCodec.Encode(FrameCodec.DecodeServer(frame)));
    }

    [Fact]
    public void Every_truncation_of_every_client_frame_is_refused()
    {
        foreach (var m in ClientFrames)
        {
            var frame = FrameCodec.Encode(m.Data);
            // Starts at 0, the empty frame, and stops one byte short of the whole. A frame cut at
            // any of these points must be refused, so no trailing field can be optional.
            for (var n = 0; n < frame.Length; n++)
                Assert.Throws<FrameException>(() => FrameCodec.DecodeClient(frame.AsSpan(0, n)));
            // One spare byte is refused too: the decoder has to use up the frame exactly.
            Assert.Throws<FrameException>(() => FrameCodec.DecodeClient([.. frame, 0]));
        }
    }

    /// <summary>
    /// In the UTF-8 row, 0xC3 opens a two-byte character and 0x28 cannot continue it. The repeated
    /// key comes in a set that declares two entries, both named "a". The long name declares 65
    /// bytes and supplies them, so its length is at fault and not a missing byte.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "unknown type", [200] },
        { "a server frame sent by a client", FrameCodec.Encode(new RoomLeft()) },
        { "a text that is not UTF-8", [5, 2, 0xC3, 0x28, 0] },
        { "a count over its bound", [11, 17] },
        { "a flag that is neither 0 nor 1", [8, 2] },
        { "an unknown value tag", [9, 50, 9, 0, 0] },
        { "unknown receivers", [9, 50, 0, 3, 0] },
        { "a number over 64 bits", [12, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "a key given twice", [11, 2, 1, (byte)'a', 0, 1, (byte)'a', 0] },
        { "a room name over 64 characters", [7, 65, .. Enumerable.Repeat((byte)'a', 65)] },
    };

    [Theory, MemberData(nameof(BadFrames))]
    public void A_malformed_frame_is_refused(string why, byte[] frame)
    {
        var e = Assert.Throws<FrameException>(() => FrameCodec.DecodeClient(frame));
        // The row's label is shown if this fails, so the log says which frame had no message.
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void The_hello_does_not_show_its_token()
    {
        // A hello may end up in a log line, and its text must not carry the token there.
        Assert.DoesNotContain("secret", new Hello("pachora", "1.0", "secret").ToString());
    }

    /// <summary>
    /// Fields beyond those asked for are ignored, and a missing or empty one fails. A minus sign is
    /// accepted and a plus sign is not. "-1" passes because this reader knows no ranges: PeerEvents
    /// refuses it later as a seat.
    /// </summary>
    public static TheoryData<string?, int, bool> PeerTexts => new()
    {
        { "4;2;638000000000000000", 3, true },
        { "4;2;638000000000000000;extra", 3, true },
        { "4;2", 3, false },
        { "4;;1", 3, false },
        { "4; 2;1", 3, false },
        { "+4;2;1", 3, false },
        { "4;2;1.0", 3, false },
        { "٤;2;1", 3, false },
        { "4;2;9223372036854775807", 3, true },
        { "4;2;9223372036854775808", 3, false },
        { "-1;2;1", 3, true },
        { "", 1, false },
        { null, 1, false },
    };

    [Theory, MemberData(nameof(PeerTexts))]
    public void A_peer_text_is_decimal_fields_joined_by_semicolons(string? text, int fields, bool ok)
    {
        // The length of the array tells the reader how many fields to expect.
        Assert.Equal(ok, PeerText.TryReadInts(text, new long[fields]));
    }

    [Fact]
    public void Seat_ids_are_ordered_as_text_with_the_bots_in_the_free_positions()
    {
        // Text order puts "10" before "2" because '1' comes before '2'. A device that sorted the
        // numbers would give the players each other's seats.
        Assert.Equal(["10", "2"], SeatIds.Of([2, 10], 2));
        // Two actors at four seats leave two for bots, which come first here. An ordinal sort of
        // these ids would not give this order, since '_' comes after the digits.
        Assert.Equal(["_BOT1", "_BOT2", "1", "3"], SeatIds.Of([3, 1], 4));
    }
}
