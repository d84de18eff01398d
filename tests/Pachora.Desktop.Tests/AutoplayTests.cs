using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Scenes;
using static Pachora.Desktop.Tests.ScreenshotChecks;

namespace Pachora.Desktop.Tests;

/// <summary>A whole game played by the autoplay command in a real window, judged by its screenshots.</summary>
public sealed class AutoplayTests : IDisposable
{
    // The pawn colours in the order the turn manager hands them out: blue, yellow, green, red.
    private static readonly (double R, double G, double B)[] SlotColours = [(30, 136, 229), (253, 216, 53), (67, 160, 71), (229, 57, 53)];

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_game_against_the_computer_plays_to_its_end_window_with_each_colour_in_its_yard()
    {
        var reason = DesktopProgram.WindowUnavailableReason();
        if (reason != null) Assert.Skip(reason);
        const int colour = 2;
        var shots = temp.File("shots");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullSoundDevice.Write(temp.Path) };

        var run = DesktopProgram.RunWindowed(
            ["autoplay", "--players", "4", "--mode", "Quick", "--color", colour.ToString(), "--seed", "4", "--speed", "50",
             "--screenshots", shots, "--data", temp.File("data")],
            environment: env);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The game ended", run.Output);
        Assert.DoesNotContain("No painter for sprite", run.Output);
        Assert.DoesNotContain("[error]", run.Errors);

        var first = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, "first-frame.png")));
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.True(DistinctColours(first) >= 200, "the first frame is nearly blank");
        // Every pawn waits in its yard at the start; the chosen colour is the local player's, bottom-left.
        for (var slot = 0; slot < BoardGeometry.Slots; slot++)
        {
            // Slot i gets the colour entry (i - choice) mod 4, which puts the chosen colour on slot 0.
            var expected = ((slot - colour) % 4 + 4) % 4;
            for (var pawn = 0; pawn < 4; pawn++)
            {
                var at = BoardBuilder.BoardCentre + BoardGeometry.YardSpot(slot, pawn);
                // Below the pawn's dark centre, on its coloured body.
                var seen = Mean(first, (int)at.X - 2, (int)at.Y + 7, 4, 3);
                var nearest = Enumerable.Range(0, 4).MinBy(c => Distance(seen, SlotColours[c]));
                Assert.True(nearest == expected, $"slot {slot} pawn {pawn} at {at} looks like colour {nearest}, not {expected} ({seen})");
            }
        }

        var end = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, "end-of-game.png")));
        Assert.Equal((1280, 720), (end.Width, end.Height));
        // The end window is a light panel over the middle of the board.
        var panel = Mean(end, 600, 400, 80, 60);
        Assert.True(panel.R > 200 && panel.G > 200 && panel.B > 200, $"no end-of-game window in the middle ({panel})");
    }

    [Fact]
    public void A_two_seat_game_ends_in_a_window_with_its_medals_avatars_and_coloured_buttons()
    {
        var reason = DesktopProgram.WindowUnavailableReason();
        if (reason != null) Assert.Skip(reason);
        var shots = temp.File("shots");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullSoundDevice.Write(temp.Path) };

        // The winner's crown and medal appear in the frame the window opens, the pictures all painted at once.
        var run = DesktopProgram.RunWindowed(
            ["autoplay", "--players", "2", "--mode", "Quick", "--color", "1", "--seed", "3", "--speed", "50",
             "--screenshots", shots, "--data", temp.File("data")],
            environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());

        var end = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, "end-of-game.png")));
        // Two lines: the panel is 400 high round the board's centre, its first line 140 below its top (y 300), the
        // second 80 lower; the medal 214 left of the middle, the avatar 150; the buttons 52 above its foot (y 508).
        for (var line = 0; line < 2; line++)
        {
            var y = 300 + 80 * line;
            var medal = Mean(end, 640 - 214 - 16, y - 2, 4, 4);
            Assert.True(Distance(medal, (245, 247, 250)) > 60, $"no medal on line {line} ({medal})");
            var avatar = Mean(end, 640 - 150 - 20, y - 20, 40, 40);
            Assert.True(Distance(avatar, (245, 247, 250)) > 80, $"no avatar on line {line} ({avatar})");
        }
        var playAgain = Mean(end, 640 - 120 - 90, 512, 30, 8);
        Assert.True(playAgain.G > 130 && playAgain.R < 110 && playAgain.B < 110, $"Play again is not green ({playAgain})");
        var leave = Mean(end, 640 + 120 - 90, 512, 30, 8);
        Assert.True(leave.B > 180 && leave.R < 90, $"Leave is not blue ({leave})");
    }
}
