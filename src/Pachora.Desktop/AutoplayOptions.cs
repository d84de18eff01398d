using System.Globalization;
using Pachora.Game.Core;

namespace Pachora.Desktop;

/// <summary>What "autoplay" was asked to play and where its screenshots go.</summary>
public sealed record AutoplayOptions
{
    public const string Usage =
        "autoplay [--players 2|4] [--mode Classic|Quick|Master] [--color 0..3] [--seed S] [--speed K] [--screenshots DIR] [--size WxH] [--data DIR] [--max-minutes M] [--fps N]\n"
        + "autoplay --online [--players 2|4] [--mode Classic|Quick|Master] [--fee F] [--server URL] [--data DIR] [--screenshots DIR] [--size WxH] [--max-minutes M] [--microphone FILE]";

    public int Players { get; init; } = 4;

    public MyGameMode Mode { get; init; } = MyGameMode.Classic;

    /// <summary>The colour the player chose, as the turn manager numbers it.</summary>
    public int Color { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>How many times faster than normal the game runs.</summary>
    public float Speed { get; init; } = 1f;

    public string? ScreenshotFolder { get; init; }

    public int WindowWidth { get; init; } = DesktopOptions.DefaultWidth;

    public int WindowHeight { get; init; } = DesktopOptions.DefaultHeight;

    public string? DataFolder { get; init; }

    /// <summary>Frame-rate cap; 0 runs frames as fast as they go, whatever pace the game asks for, for timing them.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Game time after which a game that has not ended counts as stuck.</summary>
    public float MaxMinutes { get; init; } = 120f;

    /// <summary>A game for coins against people (or the room's bots) through the login, menu and online screens.</summary>
    public bool Online { get; init; }

    /// <summary>The entry fee of an online game: one the server's fee list offers.</summary>
    public int Fee { get; init; } = 100;

    /// <summary>The game server of an online game; none: the embedded one on this machine.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>A WAV file played as the voice channel's microphone of an online game.</summary>
    public string? MicrophoneFile { get; init; }

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static AutoplayOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AutoplayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            int Number(int min, int max)
            {
                var text = Value();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                    ? v
                    : throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{text}'.");
            }
            o = name switch
            {
                "--players" => o with { Players = Number(2, 4) is var p && p is 2 or 4 ? p : throw new ArgumentException("--players takes 2 or 4.") },
                "--mode" => o with { Mode = Enum.TryParse<MyGameMode>(Value(), ignoreCase: true, out var m) && Enum.IsDefined(m) ? m : throw new ArgumentException("--mode takes Classic, Quick or Master.") },
                "--color" => o with { Color = Number(0, 3) },
                "--seed" => o with { Seed = Number(int.MinValue, int.MaxValue) },
                "--speed" => o with { Speed = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var k) && k is >= 0.25f and <= 50f ? k : throw new ArgumentException("--speed takes a factor from 0.25 to 50.") },
                "--screenshots" => o with { ScreenshotFolder = Value() },
                "--data" => o with { DataFolder = Value() },
                "--max-minutes" => o with { MaxMinutes = Number(1, 24 * 60) },
                "--fps" => o with { TargetFps = Number(0, 1000) },
                "--size" => Size(o, Value()),
                "--online" => o with { Online = true },
                "--microphone" => o with { MicrophoneFile = File.Exists(Value()) ? args[i] : throw new ArgumentException($"--microphone needs a WAV file that exists, not '{args[i]}'.") },
                "--fee" => o with { Fee = Number(1, 1_000_000) },
                "--server" => o with { ServerUrl = Uri.TryCreate(Value(), UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) ? url : throw new ArgumentException("--server takes an http or https address.") },
                _ => throw new ArgumentException($"Unknown option '{name}'."),
            };
        }
        // The room's clock runs at its own pace: a game for coins is not played faster than its turns allow.
        if (o.Online && o.Speed != 1f) throw new ArgumentException("--speed does not apply to an online game: the room's turns run in real time.");
        return o;
    }

    private static AutoplayOptions Size(AutoplayOptions o, string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 7680 && h is >= 180 and <= 4320)
            return o with { WindowWidth = w, WindowHeight = h };
        throw new ArgumentException($"--size takes WIDTHxHEIGHT (at least 320x180), not '{text}'.");
    }
}
