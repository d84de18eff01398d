using System.Globalization;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>What the simulate command plays: how many games, of which kind, from which seed.</summary>
public sealed record SimulationOptions
{
    public int Games { get; init; } = 100;

    public int Players { get; init; } = 4;

    public MyGameMode Mode { get; init; } = MyGameMode.Classic;

    /// <summary>True for games against the computer, false for pass-and-play games.</summary>
    public bool AgainstComputer { get; init; } = true;

    public int Seed { get; init; } = 1;

    /// <summary>Seconds of each headless frame; large frames keep every wait and rule, in fewer steps.</summary>
    public float FrameTime { get; init; } = 0.6f;

    /// <summary>Play through the real game scene and its components instead of on the match alone.</summary>
    public bool Scene { get; init; }

    /// <summary>A file to write every game's record to, a JSON line each; null for none.</summary>
    public string? JsonGames { get; init; }

    /// <summary>Frames a game may take before it is reported as not finished.</summary>
    public int FrameBudget { get; init; } = 100_000;

    /// <summary>Reads "--games N --players 2|4 --mode Classic|Quick|Master --kind computer|local --seed S --scene --json-games FILE".</summary>
    /// <exception cref="ArgumentException">An unknown option or a bad value, with the reason.</exception>
    public static SimulationOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SimulationOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value.");
                return args[++i];
            }
            int Number(int min, int max)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{text}'.");
                return v;
            }
            o = name switch
            {
                "--games" => o with { Games = Number(1, 1_000_000) },
                "--players" => o with { Players = Number(2, 4) is var p && (p == 2 || p == 4) ? p : throw new ArgumentException("--players takes 2 or 4.") },
                "--seed" => o with { Seed = Number(int.MinValue, int.MaxValue) },
                "--mode" => o with { Mode = Enum.TryParse<MyGameMode>(Value(), ignoreCase: true, out var m) && Enum.IsDefined(m) ? m : throw new ArgumentException("--mode takes Classic, Quick or Master.") },
                "--kind" => o with { AgainstComputer = Value().ToLowerInvariant() switch
                {
                    "computer" => true,
                    "local" => false,
                    _ => throw new ArgumentException("--kind takes computer or local."),
                } },
                "--scene" => o with { Scene = true },
                "--json-games" => o with { JsonGames = Value() is { Length: > 0 } file ? file : throw new ArgumentException("--json-games needs a file name.") },
                "--frame" => o with { FrameTime = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) && ft is > 0f and <= 1f ? ft : throw new ArgumentException("--frame takes seconds from 0 to 1.") },
                _ => throw new ArgumentException($"Unknown option '{name}'."),
            };
        }
        return o;
    }
}
