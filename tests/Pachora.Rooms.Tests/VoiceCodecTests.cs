/*
 * Round-trips voice messages through VoiceCodec and checks that frames outside the protocol's
 * limits throw FrameException. Each theory draws its cases from the static table above it, the
 * first covering edges such as an empty payload, the largest payload and an empty member list. Two
 * of the bad frames are oversized messages built by Encode itself, so Encode must let them through
 * and the limits are enforced by Decode.
 */
using Pachora.Protocol;

namespace Pachora.Rooms.Tests;

public sealed class VoiceCodecTests
{
    public static TheoryData<VoiceMessage> Frames => new()
    {
        new VoiceHello("pachora", "1.0", "secret", "0123456789abcdef"),
        new VoicePacket(0, []),
        new VoicePacket(uint.MaxValue, new byte[VoiceLimits.MaxPayloadBytes]),
        new VoiceJoined(3, [1, 2, 8]),
        new VoiceJoined(1, []),
        new VoiceMemberChanged(2, true),
        new VoiceMemberChanged(2, false),
        new VoiceRelayed(7, 12345, [1, 2, 3]),
        new VoiceRefused(ErrorCodes.NotInRoom, "not seated"),
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_voice_frame_decodes_to_what_was_encoded(VoiceMessage message)
    {
        var decoded = VoiceCodec.Decode(VoiceCodec.Encode(message));
        // Records with lists compare by reference: compared by their encodings, and by type.
        Assert.Equal(message.GetType(), decoded.GetType());
        Assert.Equal(VoiceCodec.Encode(message), VoiceCodec.Encode(decoded));
        // Equal encodings would not reveal a payload that Decode and Encode both dropped, so the
        // packet's bytes are also compared directly, element by element.
        if (message is VoicePacket p) Assert.Equal(p.Payload, ((VoicePacket)decoded).Payload);
    }

    // A frame too large, one cut short, bytes left over, an unknown type, a sequence over 32 bits, too many members.
    public static TheoryData<byte[]> BadFrames => new()
    {
        VoiceCodec.Encode(new VoicePacket(1, new byte[VoiceLimits.MaxPayloadBytes + 1])),
        VoiceCodec.Encode(new VoiceRelayed(1, 1, [1, 2, 3]))[..^1],
        VoiceCodec.Encode(new VoiceMemberChanged(1, true)).Append((byte)0).ToArray(),
        new byte[] { 9 },
        new byte[] { 2, 0x80, 0x80, 0x80, 0x80, 0x10, 0 },
        VoiceCodec.Encode(new VoiceJoined(1, Enumerable.Range(1, Limits.MaxPlayers + 1).ToArray())),
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_frame_out_of_its_bounds_does_not_decode(byte[] frame) =>
        Assert.Throws<FrameException>(() => VoiceCodec.Decode(frame));
}
