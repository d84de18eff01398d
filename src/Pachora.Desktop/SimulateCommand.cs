using System.Text.Json;
using Pachora.Game.Session;

namespace Pachora.Desktop;

/// <summary>
/// "simulate": plays whole games headless, no window, and prints the figures as one JSON object on the last line.
/// </summary>
public static class SimulateCommand
{
    public const string Usage =
        "simulate [--games N] [--players 2|4] [--mode Classic|Quick|Master] [--kind computer|local] [--seed S] [--frame SECONDS]";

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
        var result = new GameSimulator(options) { StuckReport = r => Console.Error.WriteLine("A game ran out of frames:" + Environment.NewLine + r) }.Run();
        Console.WriteLine(JsonSerializer.Serialize(result));
        return result.finished == result.games ? 0 : 1;
    }
}
