/*
 * Builds a game's record from a room's log or from JSON, and writes it back as JSON. FromLog
 * splits each log line into words and Parse walks a JSON document; both end in Checked, so a
 * record from either has passed the same bounds. ToJson is the counterpart of Parse: the field
 * names and type words it writes are the ones Parse and Event look up, and the two sides must
 * change together. Malformed content surfaces as a FormatException whose message is meant to be
 * shown.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pachora.Rules;

/// <summary>
/// An online game's record as a file anyone can check: the mode, the seats and who played them, the first seat, the
/// seed's SHA-256 the room published before the first roll, the seed it revealed at the end, every event in order and
/// the places. Read and written as a JSON document of format "pachora-game-record", version 1.
/// </summary>
public sealed record GameRecordFile
{
    public const string FormatName = "pachora-game-record";

    /// <summary>
    /// Parse accepts this number alone, so raising it makes documents of the earlier version
    /// unreadable unless Parse learns to take both.
    /// </summary>
    public const int CurrentVersion = 1;

    /// <summary>
    /// Inclusive: 20,000 events pass and 20,001 are refused, whether they come from a log or from
    /// JSON.
    /// </summary>
    public const int MaxEvents = 20_000;

    public int Version { get; init; } = CurrentVersion;

    public MatchMode Mode { get; init; }

    /// <summary>
    /// A seat's index in this list is its number; FirstSeat, Places and the events refer to seats
    /// by it.
    /// </summary>
    public required IReadOnlyList<RecordSeat> Seats { get; init; }

    public int FirstSeat { get; init; }

    /// <summary>64 lowercase hex digits: SHA-256 of the seed's 8 bytes, little-endian.</summary>
    public required string SeedSha256 { get; init; }

    /// <summary>16 lowercase hex digits.</summary>
    public required string Seed { get; init; }

    public required IReadOnlyList<RecordEvent> Events { get; init; }

    /// <summary>Seat indices, first place first.</summary>
    public required IReadOnlyList<int> Places { get; init; }

    /// <summary>The game server's id of the game, when it came from there.</summary>
    public string? GameId { get; init; }

    /// <summary>When the game was settled, as the server wrote it (UTC).</summary>
    public string? Date { get; init; }

    /// <summary>
    /// 0 stands for no fee: ToJson then leaves the field out, and Parse reads a missing field as 0.
    /// </summary>
    public int Fee { get; init; }

    /// <summary>
    /// A record from the room's log: its "start" line gives the mode, the seat ids and the first seat, its "places"
    /// line the places; every other line is an event. <paramref name="kinds"/> tells which seats were bots.
    /// </summary>
    public static GameRecordFile FromLog(IReadOnlyList<string> log, IReadOnlyList<SeatKind> kinds, string seed, string seedSha256)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(kinds);
        MatchMode? mode = null;
        string[] ids = [];
        var first = 0;
        int[]? places = null;
        var events = new List<RecordEvent>();
        for (var i = 0; i < log.Count; i++)
        {
            // Splitting on single spaces makes a doubled space an empty word, which changes the
            // word count and sends the line to the default case.
            var words = log[i].Split(' ');
            switch (words[0])
            {
                // "start Classic seats a,b first 0" splits into six words: mode Classic, ids a and
                // b, first seat 0.
                case "start" when words.Length == 6 && words[2] == "seats" && words[4] == "first":
                    mode = ModeNamed(words[1]) ?? throw Bad(i, "an unknown mode");
                    ids = words[3].Split(',');
                    first = Number(words[5], i);
                    break;
                case "places" when words.Length == 2:
                    places = [.. words[1].Split(',').Select(w => Number(w, i))];
                    break;
                case "roll" when words.Length == 3:
                    events.Add(new RecordEvent(RecordEventKind.Roll, Number(words[1], i), Number(words[2], i)));
                    break;
                case "move" when words.Length == 4:
                    // The log puts the pawn before the roll, while RecordEvent takes the roll
                    // before the pawn: "move 1 2 6" is seat 1, pawn 2, roll 6, hence words 3 and
                    // then 2.
                    events.Add(new RecordEvent(RecordEventKind.Move, Number(words[1], i), Number(words[3], i), Number(words[2], i)));
                    break;
                case "timeout" when words.Length == 3:
                    // The second number is the tokens the seat has left, which ToJson writes as
                    // "tokensLeft".
                    events.Add(new RecordEvent(RecordEventKind.TimeOut, Number(words[1], i), Number(words[2], i)));
                    break;
                case "turn" when words.Length == 2:
                    events.Add(new RecordEvent(RecordEventKind.Turn, Number(words[1], i)));
                    break;
                case "left" when words.Length == 2:
                    events.Add(new RecordEvent(RecordEventKind.Left, Number(words[1], i)));
                    break;
                default:
                    // Also reached by a known first word with the wrong number of words, such as
                    // "roll 1".
                    throw Bad(i, "a line of no known kind");
            }
        }
        if (mode is null) throw new FormatException("The log has no start line.");
        // Ids and kinds are paired by position below, so unequal lengths must be stopped before
        // kinds is indexed.
        if (ids.Length != kinds.Count) throw new FormatException($"The log names {ids.Length} seats, the record {kinds.Count}.");
        // GameId, Date and Fee are not in the log and keep their defaults here.
        return Checked(new GameRecordFile
        {
            Mode = mode.Value,
            Seats = [.. ids.Select((id, s) => new RecordSeat(id, kinds[s]))],
            FirstSeat = first,
            SeedSha256 = seedSha256,
            Seed = seed,
            Events = events,
            Places = places ?? throw new FormatException("The log has no places line."),
        });

        // Returns the exception instead of throwing it, so callers can use it in a throw
        // expression. The index counts from 0 and the message from 1.
        static FormatException Bad(int line, string what) => new($"Line {line + 1} of the log is {what}.");
        // NumberStyles.None takes digits only, so "-1", "+3" and an empty word fail; 999 is the
        // largest number accepted.
        static int Number(string word, int line) =>
            int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < 1000 ? n : throw Bad(line, "not a line of small numbers");
    }

    /// <summary>The record as its JSON document.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers, and disposing it flushes the rest into the stream; reading the
        // stream inside this block could give a cut-off document.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            // Left out when null, not written as a JSON null, because Optional refuses a value
            // that is present but not a string.
            if (GameId is not null) w.WriteString("gameId", GameId);
            if (Date is not null) w.WriteString("date", Date);
            if (Fee > 0) w.WriteNumber("fee", Fee);
            w.WriteString("mode", Mode.ToString());
            w.WriteStartArray("seats");
            for (var s = 0; s < Seats.Count; s++)
            {
                w.WriteStartObject();
                // Written for whoever reads the file; Parse numbers the seats by their order in
                // the list and does not look at this field.
                w.WriteNumber("seat", s);
                w.WriteString("id", Seats[s].Id);
                w.WriteString("kind", Seats[s].Kind == SeatKind.Bot ? "bot" : "person");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("firstSeat", FirstSeat);
            w.WriteString("seedSha256", SeedSha256);
            w.WriteString("seed", Seed);
            w.WriteStartArray("events");
            foreach (var e in Events)
            {
                w.WriteStartObject();
                w.WriteString("type", TypeName(e.Kind));
                w.WriteNumber("seat", e.Seat);
                // Turn and Left events need no more than their type and seat, so they have no case
                // here.
                switch (e.Kind)
                {
                    case RecordEventKind.Roll: w.WriteNumber("value", e.Value); break;
                    // The same Value property is named "roll" in a move and "value" in a roll;
                    // Event reads it back under those names.
                    case RecordEventKind.Move: w.WriteNumber("pawn", e.Pawn); w.WriteNumber("roll", e.Value); break;
                    case RecordEventKind.TimeOut: w.WriteNumber("tokensLeft", e.Value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("places");
            foreach (var p in Places) w.WriteNumberValue(p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a record's JSON document; a text that is not one throws <see cref="FormatException"/> saying why.</summary>
    public static GameRecordFile Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            // The format nests three levels (document, list, entry), so 8 leaves room while deeper
            // nesting fails as a JsonException, turned into a FormatException below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException("The file is not JSON: " + e.Message, e);
        }
        // Elements are readable only until the document is disposed, so the lists below are built
        // in full, with strings and numbers copied out, before the block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != FormatName)
                throw new FormatException($"The file is not a game record: it has no \"format\": \"{FormatName}\".");
            var version = Int(root, "version");
            // Tested before the other fields, so a document of another version is refused for its
            // version and not for a field it lacks.
            if (version != CurrentVersion) throw new FormatException($"The record's version {version} is not {CurrentVersion}.");
            var seats = Array(root, "seats").Select((s, i) =>
            {
                var kind = Text(s, "kind") switch
                {
                    "person" => SeatKind.Person,
                    "bot" => SeatKind.Bot,
                    _ => throw new FormatException($"Seat {i}'s \"kind\" is neither \"person\" nor \"bot\"."),
                };
                return new RecordSeat(Text(s, "id"), kind);
            }).ToList();
            var events = Array(root, "events");
            // Counted before conversion, so an overlong list is refused without building its
            // events; Checked repeats the test for records made from a log.
            if (events.Count > MaxEvents) throw new FormatException($"The record has more than {MaxEvents} events.");
            // The fields are read in the order written, so the first bad one decides the message.
            // A fee may be missing, but one that is present must be a whole number.
            return Checked(new GameRecordFile
            {
                Version = version,
                GameId = Optional(root, "gameId"),
                Date = Optional(root, "date"),
                Fee = root.TryGetProperty("fee", out _) ? Int(root, "fee") : 0,
                Mode = ModeNamed(Text(root, "mode")) ?? throw new FormatException("The record's \"mode\" is not Classic, Quick or Master."),
                Seats = seats,
                FirstSeat = Int(root, "firstSeat"),
                SeedSha256 = Text(root, "seedSha256"),
                Seed = Text(root, "seed"),
                Events = [.. events.Select((e, i) => Event(e, i))],
                Places = [.. Array(root, "places").Select((p, i) => p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var v) ? v : throw new FormatException($"Place {i} is not a seat number."))],
            });
        }
    }

    /// <summary>
    /// Converts one entry of the events list; i is its position from 0, used only in messages.
    /// </summary>
    private static RecordEvent Event(JsonElement e, int i)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"Event {i} is not an object.");
        var seat = Int(e, "seat");
        try
        {
            // The fields required depend on the type: a "move" without a "pawn" fails in Int, and
            // the catch below puts the event's number before that message.
            return Text(e, "type") switch
            {
                "roll" => new RecordEvent(RecordEventKind.Roll, seat, Int(e, "value")),
                "move" => new RecordEvent(RecordEventKind.Move, seat, Int(e, "roll"), Int(e, "pawn")),
                "timeout" => new RecordEvent(RecordEventKind.TimeOut, seat, Int(e, "tokensLeft")),
                "turn" => new RecordEvent(RecordEventKind.Turn, seat),
                "left" => new RecordEvent(RecordEventKind.Left, seat),
                _ => throw new FormatException("its \"type\" is not roll, move, timeout, turn or left."),
            };
        }
        catch (FormatException x)
        {
            throw new FormatException($"Event {i}: {x.Message}", x);
        }
    }

    /// <summary>The record's shape: the fields a check relies on within their bounds.</summary>
    private static GameRecordFile Checked(GameRecordFile r)
    {
        // The seat count is settled first, as the first seat is then measured against it.
        if (r.Seats.Count is < 2 or > Match.MaxSeats) throw new FormatException($"A game has 2 to 4 seats, not {r.Seats.Count}.");
        // An id can be empty when the log's list has a gap: "a,,b" splits into three ids, the
        // middle one empty.
        if (r.Seats.Any(s => s.Id.Length is 0 or > 32)) throw new FormatException("A seat's id is 1 to 32 characters.");
        // As an unsigned number -1 becomes 4294967295, so one comparison refuses both negative and
        // too large seats.
        if ((uint)r.FirstSeat >= (uint)r.Seats.Count) throw new FormatException($"The first seat {r.FirstSeat} is not one of the seats.");
        // The pattern also fails on null, so All runs only on a text of the right length. Only the
        // form is tested: no hash is computed here.
        if (r.SeedSha256 is not { Length: 64 } || !r.SeedSha256.All(char.IsAsciiHexDigitLower)) throw new FormatException("\"seedSha256\" is 64 lowercase hex digits.");
        if (r.Seed is not { Length: 16 } || !r.Seed.All(char.IsAsciiHexDigitLower)) throw new FormatException("\"seed\" is 16 lowercase hex digits.");
        if (r.Events.Count > MaxEvents) throw new FormatException($"The record has more than {MaxEvents} events.");
        return r;
    }

    /// <summary>The mode of exactly this name, or null.</summary>
    private static MatchMode? ModeNamed(string name)
    {
        // Compares names exactly, where Enum.TryParse would also take numbers: "classic" and "0"
        // both give null.
        foreach (var mode in Enum.GetValues<MatchMode>())
            if (mode.ToString() == name) return mode;
        return null;
    }

    /// <summary>
    /// The words Event matches when reading. Whatever is not listed becomes "left", so a new kind
    /// needs its own arm here, a case in Event and, if it carries values, one in ToJson.
    /// </summary>
    internal static string TypeName(RecordEventKind kind) => kind switch
    {
        RecordEventKind.Roll => "roll",
        RecordEventKind.Move => "move",
        RecordEventKind.TimeOut => "timeout",
        RecordEventKind.Turn => "turn",
        _ => "left",
    };

    /// <summary>
    /// TryGetProperty throws InvalidOperationException on anything but an object, so the kind is
    /// tested first and a list entry such as 5 gets a FormatException. When a name occurs twice,
    /// the last one counts.
    /// </summary>
    private static JsonElement Field(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) ? v : throw new FormatException($"The field \"{name}\" is missing.");

    /// <summary>
    /// GetString returns null only for a JSON null, which the pattern has already refused.
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new FormatException($"The field \"{name}\" is not a text.");

    /// <summary>
    /// Needs an object, which Parse has made sure of for the root. A missing field gives null; one
    /// of the wrong kind throws.
    /// </summary>
    private static string? Optional(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"The field \"{name}\" is not a text.") : null;

    /// <summary>
    /// TryGetInt32 refuses fractions and numbers outside 32 bits, so 2.5 and 3000000000 both fail.
    /// </summary>
    private static int Int(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out var n) ? n : throw new FormatException($"The field \"{name}\" is not a whole number.");

    /// <summary>
    /// Copies the elements into a list for its count and order; they still belong to the document
    /// and end with it.
    /// </summary>
    private static List<JsonElement> Array(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.Array } v ? [.. v.EnumerateArray()] : throw new FormatException($"The field \"{name}\" is not a list.");
}
