/*
 * Checks how the desktop program reads its command line, its folders and its display, without
 * starting the program. Argument arrays go straight to CommandLine.Parse, whose result holds
 * options or an error, the other being null. The folder and display checks take a function that
 * looks up a variable, so the tests answer from a dictionary and the real environment plays no
 * part.
 */
using Pachora.Desktop;

namespace Pachora.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A row names only what differs from the defaults of DesktopOptions, so a changed default
    /// moves both sides together. The server row without a closing slash expects one to be added: a
    /// relative address such as x resolves to /api/x against /api/, but to /x against /api.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { [], new DesktopOptions() },
        { ["--data", "/tmp/p"], new DesktopOptions { DataFolder = "/tmp/p" } },
        { ["--data=/tmp/with space"], new DesktopOptions { DataFolder = "/tmp/with space" } },
        { ["--screenshot", "out/shot.png", "--data", "d"], new DesktopOptions { ScreenshotPath = "out/shot.png", DataFolder = "d" } },
        { ["--frames", "300", "--fps", "0"], new DesktopOptions { Frames = 300, TargetFps = 0 } },
        { ["--size", "1600x900"], new DesktopOptions { WindowWidth = 1600, WindowHeight = 900 } },
        { ["--help"], new DesktopOptions { ShowHelp = true } },
        { ["-h", "--data", "x"], new DesktopOptions { ShowHelp = true, DataFolder = "x" } },
        { ["--no-picture-cache", "--frames", "5"], new DesktopOptions { CachePictures = false, Frames = 5 } },
        { ["--verbose", "--scene", "menu"], new DesktopOptions { Verbose = true, FirstScene = Pachora.Game.Scenes.MenuScene.Name } },
        { ["--server", "https://games.example.org/api"], new DesktopOptions { ServerUrl = new Uri("https://games.example.org/api/") } },
        { ["--server=http://127.0.0.1:5080/", "--scene", "menu"], new DesktopOptions { ServerUrl = new Uri("http://127.0.0.1:5080/"), FirstScene = Pachora.Game.Scenes.MenuScene.Name } },
        // Any file that exists is taken here; whether it is a WAV the game can play is told when the channel opens.
        { ["--microphone", typeof(CommandLineTests).Assembly.Location], new DesktopOptions { MicrophoneFile = typeof(CommandLineTests).Assembly.Location } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Reads_valid_options(string[] args, DesktopOptions expected)
    {
        var result = CommandLine.Parse(args);
        // Checked before the options so that a refused row shows the parser's own reason instead
        // of a mismatch with null.
        Assert.Null(result.Error);
        // The two sides are separate objects, so this holds only while DesktopOptions compares by
        // value.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The rows also fix what counts as a value: in --data --frames 3 the next option is not taken
    /// as the folder, so the value is missing, while -5 with its single dash is taken as a value
    /// and then refused as a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--loud" }, "Unknown option '--loud'")]
    [InlineData(new[] { "data" }, "Unknown option 'data'")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--data", "--frames", "3" }, "--data needs a value")]
    [InlineData(new[] { "--data=" }, "--data needs a value")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--fps", "5000" }, "--fps needs a whole number")]
    [InlineData(new[] { "--size", "1600" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--data", "a", "--data", "b" }, "--data is given more than once")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--verbose=yes" }, "--verbose takes no value")]
    [InlineData(new[] { "--no-picture-cache=1" }, "--no-picture-cache takes no value")]
    [InlineData(new[] { "--server", "127.0.0.1:5080" }, "--server needs the game server's http or https address")]
    [InlineData(new[] { "--server", "file:///etc/passwd" }, "--server needs the game server's http or https address")]
    [InlineData(new[] { "--server", "http://host/?x=1" }, "--server needs the game server's http or https address")]
    [InlineData(new[] { "--scene", "lobby" }, "--scene takes login, menu or start")]
    [InlineData(new[] { "--microphone", "/no/such/tone.wav" }, "--microphone needs a WAV file that exists")]
    public void Refuses_bad_options_with_a_reason(string[] args, string reason)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Succeeded);
        Assert.Null(result.Options);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void A_screenshot_stops_after_ten_frames_unless_told_otherwise()
    {
        // LastFrame combines two options: a screenshot alone gives 10, an explicit --frames wins
        // over that, and neither gives null.
        Assert.Equal(10, CommandLine.Parse(["--screenshot", "a.png"]).Options!.LastFrame);
        Assert.Equal(3, CommandLine.Parse(["--screenshot", "a.png", "--frames", "3"]).Options!.LastFrame);
        Assert.Null(CommandLine.Parse([]).Options!.LastFrame);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME gets pachora appended; an empty, unset or relative one is passed
    /// over for the fallback under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/pachora")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/pachora")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/pachora")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/pachora")]
    public void The_default_data_folder_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        Assert.Equal(expected, DataFolders.Default(name => env.GetValueOrDefault(name)));
        // The secrets file without a secret service goes under the configuration folder by the same rules.
        var config = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgDataHome, ["HOME"] = home };
        // Replace turns /home/ann/.local/share/pachora into /home/ann/.config/pachora and leaves
        // /xdg/pachora as it is, so one expected column serves both folders.
        Assert.Equal(expected.Replace(".local/share", ".config", StringComparison.Ordinal), DataFolders.Config(name => config.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Either variable is enough, and an empty one counts as unset.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_needed_on_linux(string? display, string? wayland, bool expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "The display check applies to Linux only.");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name)));
    }
}
