/*
 * Turns voice messages into bytes and back through one set of type numbers and one field order, so
 * Encode and Decode must change together. Encode picks the type byte and fields from the message's
 * runtime type and writes them with a writer kept per thread. Decode reads the type byte, builds
 * the matching record through the range-checking helpers and accepts the frame only when no byte
 * is left.
 */
namespace Pachora.Protocol;

/// <summary>
/// The voice relay's frames: a type byte, then the fields in the room frames' encodings. Every length is checked
/// against its bound before anything is made; a frame that does not decode whole throws <see cref="FrameException"/>.
/// </summary>
public static class VoiceCodec
{
    /// <summary>
    /// These bytes are the wire format: renumbering one breaks every peer that still uses the old
    /// value.
    /// </summary>
    private const byte Hello = 1, Packet = 2, Joined = 64, Member = 65, Relayed = 66, Refused = 67;

    /// <summary>
    /// One writer per thread needs no lock, as Encode never awaits between Reset and ToArray. It is
    /// created on first use because an initializer on a thread-static field would run for one
    /// thread alone.
    /// </summary>
    [ThreadStatic]
    private static FrameWriter? t_writer;

    public static byte[] Encode(VoiceMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var w = t_writer ??= new FrameWriter();
        w.Reset();
        switch (message)
        {
            case VoiceHello h:
                w.Byte(Hello);
                w.Text(h.AppId);
                w.Text(h.AppVersion);
                w.Text(h.Token);
                w.Text(h.Channel);
                break;
            case VoicePacket p:
                w.Byte(Packet);
                w.UInt(p.Sequence);
                w.Bytes(p.Payload);
                break;
            case VoiceJoined j:
                w.Byte(Joined);
                w.UInt((ulong)j.Actor);
                w.UInt((ulong)j.Members.Count);
                foreach (var m in j.Members) w.UInt((ulong)m);
                break;
            case VoiceMemberChanged m:
                w.Byte(Member);
                w.UInt((ulong)m.Actor);
                w.Bool(m.Joined);
                break;
            case VoiceRelayed r:
                w.Byte(Relayed);
                w.UInt((ulong)r.Actor);
                w.UInt(r.Sequence);
                w.Bytes(r.Payload);
                break;
            case VoiceRefused r:
                w.Byte(Refused);
                w.UInt((ulong)r.Code);
                w.Text(r.Reason);
                break;
            default:
                throw new ArgumentException($"Not a voice frame: {message.GetType().Name}.", nameof(message));
        }
        return w.ToArray();
    }

    public static VoiceMessage Decode(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        // Arguments are evaluated left to right, so the reads here follow the order in which
        // Encode wrote the fields; swapping two would misread the frame.
        VoiceMessage message = r.Byte() switch
        {
            Hello => new VoiceHello(r.Text(Limits.MaxNameLength), r.Text(Limits.MaxNameLength), r.Text(VoiceLimits.MaxTokenLength), r.Text(Limits.MaxNameLength)),
            Packet => new VoicePacket(Sequence(ref r), r.Bytes(VoiceLimits.MaxPayloadBytes)),
            Joined => JoinedOf(ref r),
            Member => new VoiceMemberChanged(Actor(ref r), r.Bool()),
            Relayed => new VoiceRelayed(Actor(ref r), Sequence(ref r), r.Bytes(VoiceLimits.MaxPayloadBytes)),
            Refused => new VoiceRefused(Actor(ref r), r.Text(Limits.MaxNameLength * 4)),
            var t => throw new FrameException($"Unknown voice frame type {t}."),
        };
        if (!r.AtEnd) throw new FrameException("Bytes left over after the voice frame.");
        return message;
    }

    private static VoiceJoined JoinedOf(ref FrameReader r)
    {
        var actor = Actor(ref r);
        var members = new int[r.Count(Limits.MaxPlayers)];
        for (var i = 0; i < members.Length; i++) members[i] = Actor(ref r);
        return new VoiceJoined(actor, members);
    }

    /// <summary>
    /// Also reads the code of VoiceRefused, so both keep to 0 to 2147483647. Encode widens a signed
    /// number to ulong, so -1 becomes 18446744073709551615 and is refused here.
    /// </summary>
    private static int Actor(ref FrameReader r)
    {
        var v = r.UInt();
        return v <= int.MaxValue ? (int)v : throw new FrameException("A number out of its range.");
    }

    private static uint Sequence(ref FrameReader r)
    {
        var v = r.UInt();
        return v <= uint.MaxValue ? (uint)v : throw new FrameException("A sequence out of its range.");
    }
}
