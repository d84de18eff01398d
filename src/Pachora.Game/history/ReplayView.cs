using System.Globalization;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Rules;

namespace Pachora.Game.History;

/// <summary>
/// Plays a kept online game again on the board: the rules model repeats the record's events one by one (every roll
/// drawn again from the revealed seed), and the board's pawns stand where the match has them. Play, pause, a step
/// forward or back, and the speed; the record's verdict beside it.
/// </summary>
public sealed class ReplayView : Component
{
    /// <summary>Seconds between two events at speed 1.</summary>
    public const float StepSeconds = 0.6f;

    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f, 8f];

    /// <summary>Each board slot's four pawns, as the board builder made them.</summary>
    public Node[][] Pawns = [];

    /// <summary>Each board slot's corner highlight, shown for the seat holding the turn.</summary>
    public Node[] CornerHighlights = [];

    /// <summary>Each seat's line: who sits there, its rolls this turn, its place.</summary>
    public Text[] SeatLines = [];

    public Text? EventLine;
    public Text? VerdictLine;
    public Text? PlayLabel;
    public Text? SpeedLabel;
    public Text? ExportLine;
    public Image? Dice;

    private RecordReplay? replay;
    private HistoryEntry? entry;
    private float wait;
    private int speed = 1;

    public bool Playing { get; private set; }

    public RecordVerdict? Verdict { get; private set; }

    public RecordReplay? Replay => replay;

    public float Speed => Speeds[speed];

    /// <summary>Shows a game from its start, checked whole first.</summary>
    public void Load(GameRecordFile record, HistoryEntry? shown)
    {
        ArgumentNullException.ThrowIfNull(record);
        entry = shown;
        replay = new RecordReplay(record);
        Verdict = RecordReplay.Verify(record);
        // The record carries its own fingerprint: this device compares it with the one the room showed it at the start.
        var seen = record.GameId is { } id ? World.Preferences.GetString(StaticStrings.SeenSeedHashKey + id, "") : "";
        if (seen.Length > 0 && !string.Equals(seen, record.SeedSha256, StringComparison.OrdinalIgnoreCase))
            Verdict = new RecordVerdict(false, "the record's seed fingerprint is not the one the room showed this device when the game began");
        Playing = false;
        wait = 0f;
        if (VerdictLine != null)
        {
            VerdictLine.Content = Verdict.Verified ? "Verified: " + Verdict.Message : "Not verified: " + Verdict.Message;
            VerdictLine.Color = Verdict.Verified ? Color.FromHex("#2E7D32") : Color.FromHex("#C62828");
        }
        if (ExportLine != null) ExportLine.Content = "";
        Show();
    }

    protected override void Update()
    {
        if (!Playing || replay == null) return;
        wait += Time.DeltaTime * Speed;
        var changed = false;
        while (wait >= StepSeconds)
        {
            wait -= StepSeconds;
            if (!replay.Step())
            {
                Playing = false;
                break;
            }
            changed = true;
        }
        if (changed || !Playing) Show();
    }

    public void TogglePlay()
    {
        if (replay == null) return;
        // At the end, play starts again from the beginning.
        if (!Playing && (replay.AtEnd || replay.Failure != null)) replay.Seek(0);
        Playing = !Playing;
        wait = 0f;
        Show();
    }

    /// <summary>Stops playing, as the replay closes.</summary>
    public void TogglePlayOff()
    {
        Playing = false;
        Show();
    }

    public void StepForward()
    {
        if (replay == null) return;
        Playing = false;
        replay.Step();
        Show();
    }

    public void StepBack()
    {
        if (replay == null) return;
        Playing = false;
        replay.Seek(replay.Failure != null ? replay.Position : replay.Position - 1);
        Show();
    }

    public void NextSpeed()
    {
        speed = (speed + 1) % Speeds.Length;
        Show();
    }

    /// <summary>Writes the record as its JSON file in the data folder's "records" folder; answers the path, or null.</summary>
    public string? Export()
    {
        if (replay == null) return null;
        var record = replay.Record;
        var folder = Path.Combine(World.DataFolder ?? Path.GetTempPath(), "records");
        var name = "game-" + (record.GameId ?? record.Seed) + ".json";
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, record.ToJson());
            World.Log.Info("The game's record is saved in " + path + ".");
            if (ExportLine != null) ExportLine.Content = "Saved as " + name + " in the data folder's \"records\" folder";
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The record could not be saved in {folder}: {e.Message}");
            if (ExportLine != null) ExportLine.Content = "Could not save: " + e.Message;
            return null;
        }
    }

    /// <summary>The board and the lines as the match stands after the events applied so far.</summary>
    private void Show()
    {
        if (replay == null) return;
        var m = replay.Match;
        var record = replay.Record;
        var count = m.SeatCount;
        var used = new bool[BoardGeometry.Slots];
        // Pawns sharing a square stand side by side.
        var onSquare = new Dictionary<int, List<Node>>();
        for (var s = 0; s < count; s++)
        {
            var slot = MatchSetup.CornerOf(s, count);
            used[slot] = true;
            for (var p = 0; p < Match.PawnsPerSeat && slot < Pawns.Length; p++)
            {
                var node = Pawns[slot][p];
                var position = m.Position(s, p);
                node.LocalScale = Vector3.One;
                if (position < 0)
                {
                    node.LocalPosition = BoardGeometry.YardSpot(slot, p);
                    continue;
                }
                var square = BoardGeometry.Path(slot)[Math.Min(position, BoardGeometry.PathLength - 1)];
                node.LocalPosition = BoardGeometry.SquarePosition(square);
                if (!onSquare.TryGetValue(square, out var list)) onSquare[square] = list = [];
                list.Add(node);
            }
        }
        foreach (var (square, nodes) in onSquare)
        {
            if (nodes.Count < 2) continue;
            var centre = BoardGeometry.SquarePosition(square);
            for (var i = 0; i < nodes.Count; i++)
            {
                var angle = MathF.Tau * i / nodes.Count;
                nodes[i].LocalPosition = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 9f;
                nodes[i].LocalScale = new Vector3(0.75f, 0.75f, 1f);
            }
        }
        for (var slot = 0; slot < Pawns.Length; slot++)
            foreach (var n in Pawns[slot]) n.SetActive(used[slot]);
        for (var slot = 0; slot < CornerHighlights.Length; slot++)
            CornerHighlights[slot].SetActive(!m.IsOver && MatchSetup.CornerOf(m.Current, count) == slot);

        var (rolls, lastRoll) = LatestRolls(record, replay.Position);
        for (var s = 0; s < SeatLines.Length; s++)
        {
            if (s >= count)
            {
                SeatLines[s].Node.Parent?.SetActive(false);
                continue;
            }
            SeatLines[s].Node.Parent?.SetActive(true);
            var seat = record.Seats[s];
            var who = seat.Kind == SeatKind.Bot ? "bot" : entry?.Seats.FirstOrDefault(x => x.Seat == s)?.You == true ? "you" : "person";
            var line = $"Seat {s} · {who}";
            if (!m.IsOver && m.Current == s) line += " · its turn";
            if (rolls[s].Count > 0) line += "\nrolled " + string.Join(", ", rolls[s]);
            if (m.Seat(s).Place > 0) line += " · place " + m.Seat(s).Place.ToString(CultureInfo.InvariantCulture);
            else if (!m.Seat(s).Active) line += " · left";
            SeatLines[s].Content = line;
        }
        if (Dice != null)
        {
            Dice.Node.SetActive(lastRoll > 0);
            if (lastRoll > 0) Dice.Sprite = Sprite.Named($"dice/{lastRoll}");
        }
        if (EventLine != null)
        {
            var total = record.Events.Count;
            var text = replay.Position == 0 ? $"Start: seat {record.FirstSeat} rolls first" : $"Event {replay.Position} of {total}: {Describe(record.Events[replay.Position - 1], record)}";
            if (replay.Failure is { } failure) text += " — next differs: " + failure.Message;
            else if (replay.AtEnd) text += " — the end";
            EventLine.Content = text;
        }
        if (PlayLabel != null) PlayLabel.Content = Playing ? "Pause" : "Play";
        if (SpeedLabel != null) SpeedLabel.Content = "Speed " + Speed.ToString("0.#", CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>Each seat's rolls in its latest turn up to <paramref name="position"/> events, and the last roll of all (0 for none).</summary>
    private static (List<int>[] Rolls, int Last) LatestRolls(GameRecordFile record, int position)
    {
        var rolls = Enumerable.Range(0, record.Seats.Count).Select(_ => new List<int>()).ToArray();
        var last = 0;
        var lastSeat = -1;
        var newTurn = true;
        for (var i = 0; i < position; i++)
        {
            var e = record.Events[i];
            if (e.Kind is RecordEventKind.Turn or RecordEventKind.TimeOut) newTurn = true;
            if (e.Kind != RecordEventKind.Roll || (uint)e.Seat >= (uint)rolls.Length) continue;
            if (newTurn || lastSeat != e.Seat) rolls[e.Seat].Clear();
            rolls[e.Seat].Add(e.Value);
            (last, lastSeat, newTurn) = (e.Value, e.Seat, false);
        }
        return (rolls, last);
    }

    private static string Describe(RecordEvent e, GameRecordFile record)
    {
        var kind = (uint)e.Seat < (uint)record.Seats.Count && record.Seats[e.Seat].Kind == SeatKind.Bot ? " (bot)" : "";
        return e.Kind switch
        {
            RecordEventKind.Roll => $"seat {e.Seat}{kind} rolls {e.Value}",
            RecordEventKind.Move => $"seat {e.Seat}{kind} moves pawn {e.Pawn + 1} by {e.Value}",
            RecordEventKind.TimeOut => $"seat {e.Seat} ran out of time ({e.Value} tokens left)",
            RecordEventKind.Turn => $"turn of seat {e.Seat}{kind}",
            _ => $"seat {e.Seat} left",
        };
    }
}
