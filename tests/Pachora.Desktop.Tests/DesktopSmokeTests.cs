/*
 * Starts the built program as a separate process through DesktopProgram and judges it by its exit
 * code, its printed lines and the screenshot it saves. A typical test skips where no window can
 * open, runs the program to a set frame with files under a temporary folder, checks the exit code
 * first so that a failure shows the whole output, then decodes the PNG and compares averages of
 * areas or single pixels. The last two tests run with the display variables removed, and so need
 * the built program but no window.
 */
using Pachora.Desktop;
using Pachora.Engine;
using static Pachora.Desktop.Tests.ScreenshotChecks;

namespace Pachora.Desktop.Tests;

/// <summary>The built program, run for real in a window: what it draws, how it letterboxes, how it refuses to start.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void It_draws_the_start_scene_and_saves_a_screenshot()
    {
        SkipWithoutWindow();
        var shot = temp.File("shots", "shot.png");
        var data = temp.File("data");
        // Points ALSA at a null device, so the sound line checked below does not hang on the
        // machine having a sound card.
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullSoundDevice.Write(temp.Path) };

        var run = DesktopProgram.RunWindowed(["--screenshot", shot, "--data", data, "--scene", "start"], environment: env);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Errors);
        Assert.DoesNotContain("No painter for sprite", run.Output);
        Assert.True(File.Exists(Path.Combine(data, DeviceInfo.FileName)), "the device file did not go to the --data folder");
        if (NullSoundDevice.AlsaAvailable) Assert.Contains("Audio device ready.", run.Output);

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(DistinctColours(image) >= 50, "the screenshot is nearly blank");
        // The middle is compared with a 40-pixel square in each corner (1240 + 40 = 1280, 680 + 40
        // = 720); a frame showing nothing but an even background would give distances near 0.
        var centre = Mean(image, 540, 300, 200, 120);
        foreach (var (x, y) in new[] { (0, 0), (1240, 0), (0, 680), (1240, 680) })
            Assert.True(Distance(centre, Mean(image, x, y, 40, 40)) > 60, $"the centre looks like the corner at {x},{y}");
        // The whole canvas is drawn: no bar colour in a window of the canvas's own shape.
        Assert.NotEqual(Bar, image.GetPixel(0, 0));
        Assert.NotEqual(Bar, image.GetPixel(1279, 719));
    }

    [Fact]
    public void Without_a_sound_card_it_runs_silently_and_keeps_the_sound_library_quiet()
    {
        SkipWithoutWindow();
        Assert.SkipUnless(NullSoundDevice.AlsaAvailable, "No ALSA library here.");
        // Card 99 stands for one that is not there, so opening the default device fails even on a
        // machine with sound.
        var config = temp.File("alsa-missing-card.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

        var run = DesktopProgram.RunWindowed(["--frames", "3", "--data", temp.File("data"), "--scene", "start"],
            environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("No audio device; the game runs silently.", run.Output);
        // ALSA's library prints its own errors, marked ALSA lib, without going through the game's
        // log, so both streams are searched for them.
        Assert.DoesNotContain("ALSA lib", run.Output + run.Errors);
    }

    [Fact]
    public void It_opens_on_the_menu_with_every_picture_painted()
    {
        SkipWithoutWindow();
        var shot = temp.File("menu.png");

        var run = DesktopProgram.RunWindowed(["--screenshot", shot, "--data", temp.File("data"), "--scene", "menu"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene 'MenuScene' loaded.", run.Output);
        Assert.DoesNotContain("No painter for sprite", run.Output);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.True(DistinctColours(image) >= 50, "the menu screenshot is nearly blank");
        // The light panel with the choices fills the middle.
        var panel = Mean(image, 600, 420, 80, 20);
        Assert.True(panel.R > 200 && panel.G > 200 && panel.B > 200, $"no light menu panel in the middle ({panel})");
    }

    [Fact]
    public async Task Windows_started_one_after_the_other_share_the_game_server_the_first_one_started()
    {
        SkipWithoutWindow();
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        var user = temp.File("user");
        // RunWindowed applies these after its own XDG_DATA_HOME, so this value wins and both
        // windows share one user folder, while each keeps its own --data folder.
        var env = new Dictionary<string, string> { ["PACHORA_BaseUrl"] = address.AbsoluteUri, ["XDG_DATA_HOME"] = user };
        var shot = temp.File("login.png");

        // RunWindowed blocks until the process ends, so the first window runs on another thread.
        // Its 600 frames have to outlast the second one's start, or there would be no server left
        // to share.
        var first = Task.Run(() => DesktopProgram.RunWindowed(["--data", temp.File("a"), "--frames", "600"], environment: env), TestContext.Current.CancellationToken);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The second window may open only once the server answers, or it could start a server
        // itself. The 40 s limit lies under DesktopProgram.Timeout of 60 s, so a silent server
        // fails with the message below before the window is killed.
        while (!await EmbeddedServer.AnswersAsync(address, TestContext.Current.CancellationToken))
        {
            if (first.IsCompleted) Assert.Fail("the first window ended before its server answered: " + await first);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), "the first window's server never answered");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
        var second = DesktopProgram.RunWindowed(["--data", temp.File("b"), "--screenshot", shot, "--frames", "60", "--verbose"], environment: env);
        var firstRun = await first;

        Assert.True(firstRun.ExitCode == 0, firstRun.ToString());
        Assert.Contains($"Started the game server at {address}", firstRun.Output);
        // Routine requests are debug lines, printed only when asked for.
        Assert.DoesNotContain("Server request", firstRun.Output);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains($"Using the game server another window started at {address}", second.Output);
        Assert.Contains("Server request 'getAppVersion': 200", second.Output);
        // One database for the user of the computer, whichever window started the server, so that a window taking
        // over finds the accounts made through the other.
        Assert.True(File.Exists(Path.Combine(user, "pachora", "server", "pachora.db")), "the server keeps no database in the user's data folder");
        Assert.False(Directory.Exists(Path.Combine(temp.File("a"), "server")), "the first window's server keeps a database of its own");
        Assert.False(Directory.Exists(Path.Combine(temp.File("b"), "server")), "the second window started a server of its own");
        // The login form: its light panel in the middle of the window.
        var panel = Mean(ImageCodec.Decode(File.ReadAllBytes(shot)), 600, 200, 80, 20);
        Assert.True(panel.R > 200 && panel.G > 200 && panel.B > 200, $"no login panel in the middle ({panel})");
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener has to stop before the number is
    /// returned, since the game server must bind the same port.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void Pictures_kept_in_textures_look_like_pictures_painted_every_frame()
    {
        SkipWithoutWindow();
        var cached = temp.File("cached.png");
        var painted = temp.File("painted.png");

        // The same scene and frame count in both runs leave --no-picture-cache as the one
        // difference in how the game is asked to draw; separate data folders keep either run from
        // finding what the other left.
        var a = DesktopProgram.RunWindowed(["--screenshot", cached, "--frames", "12", "--data", temp.File("a"), "--scene", "start"]);
        var b = DesktopProgram.RunWindowed(["--screenshot", painted, "--frames", "12", "--data", temp.File("b"), "--scene", "start", "--no-picture-cache"]);

        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        var x = ImageCodec.Decode(File.ReadAllBytes(cached));
        var y = ImageCodec.Decode(File.ReadAllBytes(painted));
        var (mean, far) = Difference(x, y);
        // A kept picture sits on whole pixels, so an edge may move by up to half a pixel: small differences along
        // edges, none elsewhere. A picture upside down, darkened at its edges or in the wrong cell shows far more.
        Assert.True(mean < 1.0, $"mean difference {mean:F3} per channel");
        Assert.True(far < 0.002, $"{far:P2} of the pixels differ by more than 48");
        // The row of pawns and dice under the greeting, where most kept pictures are.
        var (row, _) = Difference(Crop(x, 620, 578, 390, 48), Crop(y, 620, 578, 390, 48));
        // The row is 390 x 48 = 18,720 pixels, about 2% of a 1280 x 720 shot: a mean error of 20
        // there would add only about 0.4 to the whole picture's mean and pass the limit of 1.0, so
        // the row is measured by itself.
        Assert.True(row < 0.5, $"mean difference {row:F3} per channel in the row of pawns and dice");
    }

    [Fact]
    public void A_window_asked_larger_than_the_screen_opens_on_it_with_its_shape()
    {
        SkipWithoutWindow();
        // The screen argument reaches xvfb-run only; with a real display RunWindowed ignores it.
        Assert.SkipWhen(DesktopProgram.HasDisplay, "The screen's size is known only on the virtual display the test makes.");
        var shot = temp.File("huge.png");

        var run = DesktopProgram.RunWindowed(["--screenshot", shot, "--scene", "start", "--size", "4000x3000"], screen: "1280x720x24");

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        // 4000 x 3000 shrinks by min(1280/4000, 720/3000) = 0.24, which gives 960 x 720 and keeps
        // the 4:3 shape.
        Assert.Equal((960, 720), (image.Width, image.Height));
    }

    [Fact]
    public void A_window_of_another_shape_gets_bars_and_a_centred_canvas()
    {
        SkipWithoutWindow();
        var shot = temp.File("tall.png");

        // The virtual screen is made larger than the default so that 1440 x 900 fits without being
        // shrunk as in the test above.
        var run = DesktopProgram.RunWindowed(["--screenshot", shot, "--data", temp.File("data"), "--size", "1440x900"], screen: "1600x900x24");

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1440, 900), (image.Width, image.Height));
        // zoom = min(1440/1280, 900/720) = 1.125: a 1440 x 810 canvas with 45-pixel bars above and below.
        foreach (var y in new[] { 0, 20, 44, 855, 880, 899 })
            foreach (var x in new[] { 0, 720, 1439 })
                Assert.Equal(Bar, image.GetPixel(x, y));
        // The canvas covers rows 45 to 854; these samples stay one row inside it, and x 0 and 1439
        // show that it reaches both sides.
        foreach (var y in new[] { 46, 450, 853 })
            foreach (var x in new[] { 0, 720, 1439 })
                Assert.NotEqual(Bar, image.GetPixel(x, y));
    }

    [Fact]
    public void Without_a_display_it_says_what_to_do_instead_of_crashing()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "The display check applies to Linux only.");
        Assert.SkipUnless(File.Exists(DesktopProgram.DllPath), "The desktop program was not built next to the tests.");

        var run = DesktopProgram.RunHeadless(["--data", temp.File("data")]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("xvfb-run", run.Errors);
        Assert.Contains("DISPLAY", run.Errors);
    }

    /// <summary>
    /// Exit code 2 marks a refused command line, 1 a start that failed, 0 the help text. /proc
    /// takes no new folders, even from root. A missing display also ends with 1, so it is the
    /// message that shows the folder was tried before the display was checked.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, 2, "Unknown option '--colour'")]
    [InlineData(new[] { "--frames" }, 2, "--frames needs a value")]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE")]
    [InlineData(new[] { "--screenshot", "/proc/no-such-folder/shot.png" }, 1, "Cannot make the folder")]
    public void Options_are_checked_before_anything_opens(string[] args, int exitCode, string message)
    {
        Assert.SkipUnless(File.Exists(DesktopProgram.DllPath), "The desktop program was not built next to the tests.");

        var run = DesktopProgram.RunHeadless([.. args, "--data", temp.File("data")]);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Output + run.Errors);
    }

    private static Color Bar => new(NodeRenderer.BarColor.R, NodeRenderer.BarColor.G, NodeRenderer.BarColor.B);

    /// <summary>
    /// Call this before anything else in a windowed test: Assert.Skip throws, so nothing after it
    /// runs, and RunWindowed relies on xvfb-run being there when no display is set.
    /// </summary>
    private static void SkipWithoutWindow()
    {
        var reason = DesktopProgram.WindowUnavailableReason();
        if (reason != null) Assert.Skip(reason);
    }
}
