using System.Text.Json;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Desktop;

/// <summary>
/// "simulate": plays whole games headless, no window, on the match alone (or with --scene through the real game
/// scene), and prints the figures as one JSON object on the last line; --json-games writes every game's record.
/// </summary>
public static class SimulateCommand
{
    public const string Usage =
        "simulate [--games N] [--players 2|4] [--mode Classic|Quick|Master] [--kind computer|local] [--seed S] [--scene [--frame SECONDS]] [--json-games FILE]";

    public static int Run(string[] args)
    {
        SimulationOptions options;
        try
        {
            options = SimulationOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }

        StreamWriter? games = null;
        try
        {
            if (options.JsonGames != null) games = new StreamWriter(options.JsonGames, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the games to '{options.JsonGames}': {e.Message}");
            return 2;
        }
        using (games)
        {
            Action<GameRecord>? record = games == null ? null : r => games.WriteLine(JsonSerializer.Serialize(r, GameRecordContext.Default.GameRecord));
            var result = options.Scene
                ? new GameSimulator(options) { Record = record, StuckReport = r => Console.Error.WriteLine("A game ran out of frames:" + Environment.NewLine + r) }.Run()
                : new MatchSimulator(options) { Record = record }.Run();
            Console.WriteLine(JsonSerializer.Serialize(result));
            return result.finished == result.games ? 0 : 1;
        }
    }
}
