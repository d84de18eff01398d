/*
 * Runs the simulate command in-process and checks its exit code, its console output and its file
 * of games. Capture swaps the console writers, calls SimulateCommand.Run and hands back the code
 * with both texts. The tests that compare runs use a fixed seed, since equal options must give
 * equal games. Because Console.Out and Console.Error belong to the whole process, the class sits
 * in the console collection.
 */
using System.Text.Json;
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

// These swap the process's console writers, so they run alone.
[Collection(nameof(ConsoleCollection))]
public class SimulateCommandTests
{
    [Fact]
    public void Prints_the_figures_as_one_json_object_on_the_last_line_and_repeats_for_the_same_seed()
    {
        // Returns the last output line alone, so whatever is printed before the JSON object does
        // not matter to the test.
        string Run(params string[] args)
        {
            var (code, output, _) = Capture(args);
            Assert.Equal(0, code);
            return output.TrimEnd().Split('\n')[^1];
        }

        var first = Run("--games", "3", "--players", "2", "--mode", "Quick", "--kind", "local", "--seed", "9");
        using var json = JsonDocument.Parse(first);
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("games").GetInt32());
        Assert.Equal(3, root.GetProperty("finished").GetInt32());
        Assert.Equal(6, root.GetProperty("rollCounts").GetArrayLength());
        Assert.Equal(2, root.GetProperty("placesBySeat").GetArrayLength());
        foreach (var name in new[] { "seconds", "gamesPerSecond", "rolls", "maxSixesInARow", "maxRollsWithoutSix", "captures", "joints", "turnsPerGame" })
            Assert.True(root.TryGetProperty(name, out _), name);

        // Timings differ from run to run even with one seed, so they are cut out before the
        // comparison. For example, "seconds":0.12 becomes nothing while the commas around it stay,
        // on both sides alike.
        static string WithoutTimes(string line) => System.Text.RegularExpressions.Regex.Replace(line, "\"(seconds|gamesPerSecond|compileSeconds)\":[0-9.E+-]+", "");
        Assert.Equal(WithoutTimes(first), WithoutTimes(Run("--games", "3", "--players", "2", "--mode", "Quick", "--kind", "local", "--seed", "9")));
    }

    [Fact]
    public void Writes_a_json_line_per_game_and_the_scene_writes_the_same_games_as_the_match_alone()
    {
        using var folder = new TempFolder();
        var onMatch = folder.File("match.jsonl");
        var onScene = folder.File("scene.jsonl");
        // Both runs share seed, mode and player count and differ only in --scene, so any
        // difference between the files comes from the scene.
        Assert.Equal(0, Capture(["--games", "4", "--players", "4", "--mode", "Master", "--seed", "2", "--json-games", onMatch]).Code);
        Assert.Equal(0, Capture(["--games", "4", "--players", "4", "--mode", "Master", "--seed", "2", "--scene", "--json-games", onScene]).Code);
        var lines = File.ReadAllLines(onMatch);
        Assert.Equal(4, lines.Length);
        using (var game = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal(4, game.RootElement.GetProperty("places").GetArrayLength());
            Assert.True(game.RootElement.GetProperty("rolls").GetArrayLength() > 20);
        }
        Assert.Equal(lines, File.ReadAllLines(onScene));
    }

    [Fact]
    public void A_games_file_that_cannot_be_written_is_refused_with_exit_code_2()
    {
        // The folder in this path does not exist, so the file cannot be created there.
        var (code, _, error) = Capture(["--games", "1", "--json-games", "/nonexistent-folder/games.jsonl"]);
        Assert.Equal(2, code);
        Assert.Contains("Cannot write the games", error);
    }

    /// <summary>
    /// The rows cover values outside the accepted set, an unknown option, and options that end the
    /// line without their value.
    /// </summary>
    [Theory]
    [InlineData("--players", "3")]
    [InlineData("--mode", "Fast")]
    [InlineData("--kind", "online")]
    [InlineData("--games", "0")]
    [InlineData("--colour", "red")]
    [InlineData("--games")]
    [InlineData("--json-games")]
    public void Refuses_bad_options_with_exit_code_2(params string[] args)
    {
        var (code, _, error) = Capture(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage", error);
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
            // Tuple items are evaluated from left to right, so the command has finished before the
            // two writers are read.
            return (SimulateCommand.Run(args), output.ToString(), error.ToString());
        }
        finally
        {
            // Restored even when the command throws; otherwise later tests would go on writing
            // into these buffers.
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }
}
