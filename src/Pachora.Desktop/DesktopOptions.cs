namespace Pachora.Desktop;

/// <summary>What the command line asked of the desktop program.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrame = 10;

    /// <summary>Where preferences and the game's other files live; null for the user's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A PNG to save after <see cref="Frames"/> frames (or the first few), after which the program exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Frame rate cap; 0 lets frames run as fast as they can (for timing).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Keeps <see cref="TargetFps"/> even where the game asks for another pace (for timing frames).</summary>
    public bool LockFps { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Also prints the routine lines (every server request) on the console.</summary>
    public bool Verbose { get; init; }

    /// <summary>Keeps still pictures in textures; off paints every picture every frame (to compare the two).</summary>
    public bool CachePictures { get; init; } = true;

    /// <summary>The scene the window opens with.</summary>
    public string FirstScene { get; init; } = Pachora.Game.Scenes.LoginSplash.Name;

    /// <summary>The game server to use; null starts one inside the program (or uses the one another window started).</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>A WAV file played as the microphone of the voice channel, in place of the system's.</summary>
    public string? MicrophoneFile { get; init; }

    /// <summary>The frame after which the program stops, or null to run until closed.</summary>
    public int? LastFrame => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrame : null);

    public const string Usage = """
        Usage: Pachora.Desktop [options]

          --data DIR          keep preferences and every other file of the game in DIR
                              (default: $XDG_DATA_HOME/pachora or ~/.local/share/pachora)
          --size WxH          initial window size in pixels (default 1280x720, at least 800x450, kept on the screen)
          --screenshot FILE   save a PNG of the window after the first frames, then exit
          --frames N          run N frames, then exit (with --screenshot: the frame captured, default 10)
          --fps N             frame rate cap (default 60; 0 for none)
          --server URL        the game server to use (default: one inside the program on
                              http://127.0.0.1:5080/, shared by every window started here)
          --scene login|menu|start
                              the screen the window opens with (default login; menu and start
                              run without a server)
          --microphone FILE   a 16-bit PCM WAV file played over and over as the voice channel's microphone
          --no-picture-cache  paint every picture every frame instead of keeping still ones in textures
          --verbose           also print the routine lines, such as every server request
          --help              show this text

        Headless, no window:
          Pachora.Desktop simulate --games N --players 2|4 --mode Classic|Quick|Master --kind computer|local --seed S
                              play whole games with every seat choosing as a bot, print the figures as JSON
          Pachora.Desktop verify FILE
                              check an exported game record: the seed against the hash the room published,
                              every roll drawn again from it, every move legal; exit 0 verified, 1 not, 2 no record

        In the window, played by the program:
          Pachora.Desktop autoplay --players 2|4 --mode Classic|Quick|Master --color 0..3 --seed S [--speed K] [--screenshots DIR]
                              a game against the computer with your seat on auto-roll, played to its end window;
                              screenshots of its first frame, its first capture and its end window go into DIR

        Without a desktop session, run it under a virtual display:
          xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Pachora.Desktop
        """;
}
