using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Pachora.Protocol;

/// <summary>
/// The codec of the ";" texts of the game and session events. Fields stand in their fixed order, joined by ";" with
/// nothing at the end and no escaping. The decoder takes a text whose fields are all there and decimal, and whose
/// seat, pawn, roll and other numbers are in range; anything else is refused with the reason, and nothing is made.
/// </summary>
public static class PeerEvents
{
    public const int MaxSeats = 4;

    public const int PawnsPerSeat = 4;

    /// <summary>The longest content read: a chat line with its sender fits, a flood does not.</summary>
    public const int MaxContentLength = 256;

    // The widest layout has four fields; one more range tells a text of fields too many.
    private const int MaxFields = 4;

    /// <summary>Whether the event's content is one of the ";" texts this codec reads.</summary>
    public static bool HasText(byte code) => code is EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.PawnRemove or EventCodes.TurnLost
        or EventCodes.NextPlayerTurn or EventCodes.SendChatMessage or EventCodes.SendChatEmojiMessage or EventCodes.AddFriend or EventCodes.FinishedGame;

    /// <summary>The event's text; an event the decoder would refuse is a fault of its maker and throws.</summary>
    public static string Encode(PeerEvent message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Check(message, MaxSeats) is { } reason) throw new ArgumentException(reason, nameof(message));
        return message switch
        {
            DiceRoll r => Join(r.Value, r.Seat, r.Stamp),
            PawnMove m => Join(m.Pawn, m.Seat, m.Roll, m.Stamp),
            PawnRemove r => Join(r.Seat, r.Pawn),
            TurnLost t => Join(t.Seat, t.Token, t.Stamp),
            NextPlayerTurn n => Join(n.Seat, n.Stamp),
            SendChatMessage c => string.Concat(c.Message, ";", c.Sender),
            SendChatEmojiMessage c => string.Concat(c.Emoji.ToString(CultureInfo.InvariantCulture), ";", c.Sender),
            AddFriend f => string.Concat(f.Id, ";", f.Name, ";", f.Recipient),
            FinishedGame f => f.Actor.ToString(CultureInfo.InvariantCulture),
            _ => throw new ArgumentException($"An event of code {message.Code} has no text.", nameof(message)),
        };
    }

    /// <summary>Reads an event's content with the seats of any game.</summary>
    public static bool TryDecode(byte code, object? content, [NotNullWhen(true)] out PeerEvent? message, [NotNullWhen(false)] out string? reason) =>
        TryDecode(code, content, MaxSeats, out message, out reason);

    /// <summary>Reads an event's content, a seat being one of <paramref name="seats"/>; on a refusal, says why.</summary>
    public static bool TryDecode(byte code, object? content, int seats, [NotNullWhen(true)] out PeerEvent? message, [NotNullWhen(false)] out string? reason)
    {
        message = null;
        reason = Read(code, content, out var read);
        reason ??= Check(read!, Math.Clamp(seats, 0, MaxSeats));
        if (reason != null) return false;
        message = read!;
        return true;
    }

    private static string? Read(byte code, object? content, out PeerEvent? message)
    {
        message = null;
        if (!HasText(code)) return "this event carries no text of fields";
        if (content is not string text) return "the content is not a text";
        if (text.Length > MaxContentLength) return "the content is too long";
        var span = text.AsSpan();
        Span<Range> fields = stackalloc Range[MaxFields + 1];
        var count = span.Split(fields, ';');
        var shape = Shape(code);
        switch (code)
        {
            case EventCodes.SendChatMessage:
                if (count != 2) return shape;
                message = new SendChatMessage(text[fields[0]], text[fields[1]]);
                return null;
            case EventCodes.SendChatEmojiMessage:
                if (count != 2) return shape;
                if (!PeerText.TryReadDecimal(span[fields[0]], out var emoji)) return "the emoji is not a decimal integer";
                message = new SendChatEmojiMessage(Small(emoji), text[fields[1]]);
                return null;
            case EventCodes.AddFriend:
                if (count != 3) return shape;
                message = new AddFriend(text[fields[0]], text[fields[1]], text[fields[2]]);
                return null;
        }

        // Number layouts: more fields than needed are allowed and ignored, as every device reads them.
        var names = FieldNames(code);
        if (count < names.Length) return shape;
        Span<long> f = stackalloc long[MaxFields];
        for (var i = 0; i < names.Length; i++)
            if (!PeerText.TryReadDecimal(span[fields[i]], out f[i])) return $"the {names[i]} is not a decimal integer";
        message = code switch
        {
            EventCodes.DiceRoll => new DiceRoll(Small(f[0]), Small(f[1]), f[2]),
            EventCodes.PawnMove => new PawnMove(Small(f[0]), Small(f[1]), Small(f[2]), f[3]),
            EventCodes.PawnRemove => new PawnRemove(Small(f[0]), Small(f[1])),
            EventCodes.TurnLost => new TurnLost(Small(f[0]), Small(f[1]), f[2]),
            EventCodes.NextPlayerTurn => new NextPlayerTurn(Small(f[0]), f[1]),
            _ => new FinishedGame(Small(f[0])),
        };
        return null;
    }

    // A number beyond 32 bits is out of range for every small field; -1 is refused by each of them.
    private static int Small(long value) => value is >= int.MinValue and <= int.MaxValue ? (int)value : -1;

    private static string? Check(PeerEvent message, int seats) => message switch
    {
        DiceRoll r => Roll(r.Value) ?? Seat(r.Seat, seats) ?? Stamp(r.Stamp),
        PawnMove m => Pawn(m.Pawn) ?? Seat(m.Seat, seats) ?? Roll(m.Roll) ?? Stamp(m.Stamp),
        PawnRemove r => Seat(r.Seat, seats) ?? Pawn(r.Pawn),
        TurnLost t => Seat(t.Seat, seats) ?? (t.Token < 0 ? "no such token" : null) ?? Stamp(t.Stamp),
        NextPlayerTurn n => Seat(n.Seat, seats) ?? Stamp(n.Stamp),
        SendChatMessage c => Text(c.Message) ?? Text(c.Sender),
        SendChatEmojiMessage c => (c.Emoji < 0 ? "no such emoji" : null) ?? Text(c.Sender),
        AddFriend f => Text(f.Id) ?? Text(f.Name) ?? Text(f.Recipient),
        FinishedGame f => f.Actor < 1 ? "no such actor" : null,
        _ => "this event carries no text of fields",
    };

    private static string? Roll(int value) => value is < 1 or > 6 ? "a roll is 1 to 6" : null;

    private static string? Seat(int seat, int seats) => seat < 0 || seat >= seats ? "no such seat" : null;

    private static string? Pawn(int pawn) => pawn is < 0 or >= PawnsPerSeat ? "no such pawn" : null;

    private static string? Stamp(long stamp) => stamp < 0 ? "a time stamp is not negative" : null;

    private static string? Text(string? field) => field is null ? "a field is missing" : field.Contains(';') ? "a field of text holds no \";\"" : null;

    private static string Shape(byte code) => code switch
    {
        EventCodes.DiceRoll => "a roll is a value, a seat and a time stamp",
        EventCodes.PawnMove => "a move is a pawn, a seat, a roll and a time stamp",
        EventCodes.PawnRemove => "a pawn sent home is a seat and a pawn",
        EventCodes.TurnLost => "a lost turn is a seat, a token and a time stamp",
        EventCodes.NextPlayerTurn => "a turn's end is a seat and a time stamp",
        EventCodes.SendChatMessage => "a chat message is a text and its sender",
        EventCodes.SendChatEmojiMessage => "an emoji is a number and its sender",
        EventCodes.AddFriend => "a friend request is an id, a name and a recipient",
        _ => "a finish is an actor number",
    };

    private static readonly string[] RollFields = ["roll", "seat", "time stamp"];
    private static readonly string[] MoveFields = ["pawn", "seat", "roll", "time stamp"];
    private static readonly string[] RemoveFields = ["seat", "pawn"];
    private static readonly string[] LostFields = ["seat", "token", "time stamp"];
    private static readonly string[] TurnFields = ["seat", "time stamp"];
    private static readonly string[] FinishFields = ["actor"];

    private static string[] FieldNames(byte code) => code switch
    {
        EventCodes.DiceRoll => RollFields,
        EventCodes.PawnMove => MoveFields,
        EventCodes.PawnRemove => RemoveFields,
        EventCodes.TurnLost => LostFields,
        EventCodes.NextPlayerTurn => TurnFields,
        _ => FinishFields,
    };

    private static string Join(params ReadOnlySpan<long> fields) => PeerText.Join(fields);
}
