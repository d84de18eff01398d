using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// An event the room keeps for later joiners, in the order the room took it, held in the cache's own array. A game
/// event whose text is the plain form of its numbers (no leading zeros, no signs, no extra fields) keeps the
/// numbers alone and writes the very same text again when it is replayed; any other content is kept as it came.
/// </summary>
internal readonly struct CachedEvent
{
    private const int MaxSmall = 255;

    private readonly object? _content;
    private readonly long _stamp;
    // The small fields before the stamp, a byte each, and their count in the top byte; 0 when the content is kept.
    private readonly int _packed;

    private CachedEvent(int sender, byte code, object? content, long stamp, int packed)
    {
        Sender = sender;
        Code = code;
        _content = content;
        _stamp = stamp;
        _packed = packed;
    }

    public int Sender { get; }

    public byte Code { get; }

    public object? Content
    {
        get
        {
            if (_packed == 0) return _content;
            var count = _packed >>> 24;
            Span<long> fields = stackalloc long[4];
            for (var i = 0; i < count; i++) fields[i] = (_packed >> (8 * i)) & 0xFF;
            fields[count] = _stamp;
            return PeerText.Join(fields[..(count + 1)]);
        }
    }

    public static CachedEvent Of(int sender, byte code, object? content)
    {
        var small = code switch
        {
            EventCodes.DiceRoll or EventCodes.TurnLost => 2,
            EventCodes.PawnMove => 3,
            EventCodes.NextPlayerTurn => 1,
            _ => -1,
        };
        if (small < 0 || content is not string text || text.Length > 64) return new(sender, code, content, 0, 0);
        Span<long> fields = stackalloc long[4];
        if (!ReadPlain(text, fields[..(small + 1)])) return new(sender, code, content, 0, 0);
        var packed = small << 24;
        for (var i = 0; i < small; i++)
        {
            if (fields[i] > MaxSmall) return new(sender, code, content, 0, 0);
            packed |= (int)fields[i] << (8 * i);
        }
        return new(sender, code, null, fields[small], packed);
    }

    /// <summary>Exactly <paramref name="fields"/>.Length numbers joined by ";", each written as <see cref="PeerText.Join"/> writes it.</summary>
    private static bool ReadPlain(ReadOnlySpan<char> text, Span<long> fields)
    {
        for (var i = 0; i < fields.Length; i++)
        {
            var end = text.IndexOf(';');
            if (end >= 0 != i < fields.Length - 1) return false;
            var field = end < 0 ? text : text[..end];
            if (field.Length is 0 or > 18 || (field.Length > 1 && field[0] == '0')) return false;
            long value = 0;
            foreach (var c in field)
            {
                if (c is < '0' or > '9') return false;
                value = value * 10 + (c - '0');
            }
            fields[i] = value;
            text = end < 0 ? [] : text[(end + 1)..];
        }
        return true;
    }
}
