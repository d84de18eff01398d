/*
 * Checks the command that replays a game record from its seed and says whether the rolls agree.
 * Played makes an honest record by playing a whole match, and the tests write it to a temp file,
 * as it is or altered. Capture then runs VerifyCommand with swapped console writers and returns
 * exit code, output and errors; one test goes through DesktopProgram instead. Code 0 means
 * verified, 1 means the record disagrees with its seed, and 2 means there was no usable record or
 * the arguments were wrong.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pachora.Desktop;
using Pachora.Rules;

namespace Pachora.Desktop.Tests;

// These swap the process's console writers, so they run alone.
[Collection(nameof(ConsoleCollection))]
public sealed class VerifyCommandTests
{
    /// <summary>A whole game played on the match from a seed, written down event by event as the room writes its record.</summary>
    private static GameRecordFile Played(ulong seed, MatchMode mode)
    {
        // Seats, first seat, mode and seed are settled before play, because the match below is
        // built from this record; events and places stay empty until the game has ended.
        var start = new GameRecordFile
        {
            Mode = mode,
            Seats = [new RecordSeat("1", SeatKind.Person), new RecordSeat("_BOT2", SeatKind.Bot)],
            FirstSeat = 1,
            Seed = seed.ToString("x16", CultureInfo.InvariantCulture),
            SeedSha256 = RecordReplay.HashOf(seed),
            Events = [],
            Places = [],
        };
        var m = RecordReplay.NewMatch(start);
        var events = new List<RecordEvent>();
        while (!m.IsOver)
        {
            // A finished turn has to be passed on before the next roll, and the passing is an
            // event of its own.
            if (m.Phase == MatchPhase.TurnOver)
            {
                events.Add(new RecordEvent(RecordEventKind.Turn, m.PassTurn()));
                continue;
            }
            var roll = m.Roll();
            events.Add(new RecordEvent(RecordEventKind.Roll, roll.Seat, roll.Value));
            // A roll that leaves no pawn to choose is written without a move after it.
            if (m.Phase != MatchPhase.AwaitMove) continue;
            var pawn = m.BotChoice(roll);
            m.Move(pawn);
            events.Add(new RecordEvent(RecordEventKind.Move, roll.Seat, roll.Value, pawn));
        }
        // Copies the starting record with the events and final places filled in; the seed and its
        // hash stay as they were.
        return start with { Events = events, Places = RecordReplay.PlacesOf(m) };
    }

    [Fact]
    public void An_honest_record_is_verified_with_a_summary_and_exit_code_0()
    {
        using var folder = new TempFolder();
        var file = folder.File("game.json");
        File.WriteAllText(file, Played(99, MatchMode.Quick).ToJson());

        var (code, output, error) = Capture([file]);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The summary must be one line, with nothing printed before it.
        var line = Assert.Single(output.TrimEnd().Split('\n'));
        Assert.StartsWith("verified: Quick game, 2 seats, seat 1 a bot: all ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_roll_altered_by_hand_in_the_file_is_named_with_exit_code_1()
    {
        using var folder = new TempFolder();
        var file = folder.File("game.json");
        var record = Played(1234, MatchMode.Classic);
        var json = JsonNode.Parse(record.ToJson())!;
        var events = json["events"]!.AsArray();
        // Each roll keeps its index among all events, since the message names both its number
        // among the rolls and its place in the whole list.
        var rolls = events.Select((e, i) => (e: e!, i)).Where(x => (string?)x.e["type"] == "roll").ToList();
        var (target, at) = rolls[9];
        var was = (int)target["value"]!;
        // Always another valid face: 3 becomes 4 and 6 becomes 1, so the record still parses and
        // only the replay can notice.
        target["value"] = was % 6 + 1;
        File.WriteAllText(file, json.ToJsonString());

        var (code, output, _) = Capture([file]);

        Assert.Equal(1, code);
        // Both numbers count from one: rolls[9] is roll 10, and index at is event at + 1.
        Assert.Equal($"NOT verified: roll 10 (event {at + 1}, seat {(int)target["seat"]!}): the seed gives {was}, the record says {was % 6 + 1}", output.TrimEnd());
    }

    [Fact]
    public void The_program_itself_runs_the_command()
    {
        using var folder = new TempFolder();
        var file = folder.File("game.json");
        File.WriteAllText(file, Played(5, MatchMode.Master).ToJson());

        var run = DesktopProgram.RunHeadless(["verify", file]);

        // The run's own text serves as the failure message, so a bad exit code is shown with its
        // cause.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith("verified: Master game", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows go from text that is not JSON, through JSON of another format and a record lacking
    /// its fields, to no file at all.
    /// </summary>
    public static TheoryData<string?, string> NotRecords => new()
    {
        // the file's text (null: no such file), what the message says
        { "hello", "is not a game record: The file is not JSON" },
        { """{"format":"other"}""", "is not a game record: The file is not a game record" },
        { """{"format":"pachora-game-record","version":1}""", "The field \"seats\" is missing" },
        { null, "is not a file" },
    };

    [Theory, MemberData(nameof(NotRecords))]
    public void A_file_that_is_not_a_record_is_refused_with_exit_code_2(string? text, string message)
    {
        using var folder = new TempFolder();
        var file = folder.File("game.json");
        // For null the file is never created, so its path points at nothing.
        if (text is not null) File.WriteAllText(file, text);

        var (code, output, error) = Capture([file]);

        Assert.Equal(2, code);
        // Refusals go to the error writer alone and leave standard output empty.
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// No argument, two files, and an option where the file should be.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("a.json", "b.json")]
    [InlineData("--help")]
    public void Without_exactly_one_file_it_shows_its_usage_with_exit_code_2(params string[] args)
    {
        var (code, _, error) = Capture(args);

        Assert.Equal(2, code);
        Assert.Contains("Usage: verify FILE", error, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Capture(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Run comes first in the tuple, so both writers are complete when they are read.
            return (VerifyCommand.Run(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }
}
