/*
 * Turns the argument list into a DesktopOptions record in one pass from left to right. Each
 * argument is split into a name and perhaps an inline value; switches without a value are handled
 * first, then the other options find their value and have it checked and stored. The first bad
 * argument ends the pass with an error text in the result instead of an exception. Each accepted
 * option replaces the record with a changed copy, so nothing half-read reaches the caller.
 */
using System.Globalization;

namespace Pachora.Desktop;

/// <summary>Reads the desktop program's options. Accepts "--name value" and "--name=value".</summary>
public static class CommandLine
{
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        // Holds only options that take a value; repeating a plain switch is harmless, as it sets
        // the same thing again.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // At least one character must follow the dashes, so "--=x" stays whole and is refused
            // as unknown. Only the first '=' splits: "--data=a=b" gives the value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            if (name is "--help" or "-h")
            {
                if (inline != null) return Fail($"{name} takes no value.");
                // Reading goes on after this, so a later bad argument still makes the whole result
                // an error.
                options = options with { ShowHelp = true };
                continue;
            }

            if (name == "--verbose")
            {
                if (inline != null) return Fail($"{name} takes no value.");
                options = options with { Verbose = true };
                continue;
            }

            if (name == "--no-picture-cache")
            {
                if (inline != null) return Fail($"{name} takes no value.");
                options = options with { CachePictures = false };
                continue;
            }

            // This list and the switch below must name the same options: a name only here would be
            // accepted and ignored, a case only there never reached.
            if (name is not ("--data" or "--screenshot" or "--frames" or "--size" or "--fps" or "--scene" or "--server" or "--microphone"))
                return Fail($"Unknown option '{arg}'.");
            if (!seen.Add(name)) return Fail($"{name} is given more than once.");

            // The next argument is not taken if it starts with "--", so "--data --verbose" reports
            // a missing value instead of swallowing the switch. A value that begins that way must
            // be given inline.
            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"{name} needs a value.");
            // Catches "--data=" as well as an empty argument.
            if (value.Length == 0) return Fail($"{name} needs a value.");

            switch (name)
            {
                case "--data":
                    options = options with { DataFolder = value };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot needs a file name ending in .png, not '{value}'.");
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!TryInt(value, 1, 1_000_000, out var frames)) return Fail($"--frames needs a whole number from 1 to 1000000, not '{value}'.");
                    options = options with { Frames = frames };
                    break;
                case "--fps":
                    if (!TryInt(value, 0, 1000, out var fps)) return Fail($"--fps needs a whole number from 0 to 1000, not '{value}'.");
                    options = options with { TargetFps = fps };
                    break;
                case "--scene":
                    // Letter case does not matter here; an unknown word becomes null and is
                    // refused below.
                    var scene = value.ToLowerInvariant() switch
                    {
                        "login" => Pachora.Game.Scenes.LoginSplash.Name,
                        "menu" => Pachora.Game.Scenes.MenuScene.Name,
                        "start" => Pachora.Game.Scenes.StartScene.Name,
                        _ => null,
                    };
                    if (scene == null) return Fail($"--scene takes login, menu or start, not '{value}'.");
                    options = options with { FirstScene = scene };
                    break;
                case "--server":
                    // A query or fragment is refused because the slash appended below would land
                    // behind it instead of ending the path.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
                        || server.Query.Length > 0 || server.Fragment.Length > 0)
                        return Fail($"--server needs the game server's http or https address, such as http://127.0.0.1:5080/, not '{value}'.");
                    // Endpoints are named after the base address, which therefore ends in "/".
                    options = options with { ServerUrl = server.AbsolutePath.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/") };
                    break;
                case "--microphone":
                    // Only the file's existence is checked here; its contents are read when
                    // DesktopHost's microphone is opened, where a failure is logged as a warning.
                    if (!File.Exists(value)) return Fail($"--microphone needs a WAV file that exists, not '{value}'.");
                    options = options with { MicrophoneFile = value };
                    break;
                case "--size":
                    var parts = value.Split('x', 'X');
                    // "1280x720" gives two parts; "1280" or "1x2x3" gives another count and is
                    // refused before any number is read.
                    if (parts.Length != 2 || !TryInt(parts[0], 200, 8192, out var w) || !TryInt(parts[1], 150, 8192, out var h))
                        return Fail($"--size needs WIDTHxHEIGHT in pixels (at least 200x150), not '{value}'.");
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
            }
        }
        return new CommandLineResult(options, null);
    }

    /// <summary>
    /// Null options are what make Succeeded false.
    /// </summary>
    private static CommandLineResult Fail(string error) => new(null, error);

    /// <summary>
    /// Accepts digits only, so "+5", "-5" and " 5" fail, as does a number too large for an int.
    /// Both limits are included.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
