/*
 * Drives the start scene through a headless host, with taps, keys and game time, and reads the
 * results back from its nodes. The constructor registers and loads the scene and steps one frame,
 * and Dispose releases the host. xUnit builds a new instance for each test, so typed text, chosen
 * colours and elapsed time do not carry over. The two helpers at the end fetch a text or an input
 * field by node name.
 */
using Pachora.Engine;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

public sealed class StartSceneTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FailOnError = true });

    public StartSceneTests()
    {
        host.World.Scenes.Register(StartScene.Name, StartScene.Build);
        host.LoadScene(StartScene.Name);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_tap_on_the_button_counts_and_clicks()
    {
        for (var i = 0; i < 3; i++) host.Tap(StartScene.TapButton);

        Assert.Equal("Taps: 3", Text(StartScene.TapCount));
        Assert.Equal(3, host.Audio.Played.Count(p => p.Clip == "click"));
    }

    [Fact]
    public void The_disabled_button_ignores_taps()
    {
        host.Tap(StartScene.PlayOnline);

        // Both checks matter: the button is marked as not interactable, and the tap left no sound
        // behind.
        Assert.False(host.Get(StartScene.PlayOnline).GetComponent<Button>()!.Interactable);
        Assert.Empty(host.Audio.Played);
    }

    [Fact]
    public void The_name_field_stops_at_its_limit_and_greets_by_name()
    {
        host.Tap(StartScene.NameField);
        host.Type("Asha the Great Player");

        var field = Field(StartScene.NameField);
        // The typed text has 21 characters and the field keeps the first 16, so the count reads
        // limit over limit and the greeting uses the shortened name.
        Assert.Equal("Asha the Great P", field.Content);
        Assert.Equal($"{StartScene.NameLimit}/{StartScene.NameLimit}", Text(StartScene.NameCount));
        Assert.Equal("Hello, Asha the Great P!", Text(StartScene.Greeting));

        // Two presses remove the "P" and the space before it, and the greeting must follow the
        // deletions as well as the typing.
        host.Press(Key.Backspace);
        host.Press(Key.Backspace);
        Assert.Equal("Asha the Great", field.Content);
        Assert.Equal("Hello, Asha the Great!", Text(StartScene.Greeting));
    }

    [Fact]
    public void The_password_shows_only_masks_and_leaves_the_greeting_alone()
    {
        host.Tap(StartScene.PasswordField);
        host.Type("hunter2");

        var field = Field(StartScene.PasswordField);
        Assert.Equal("hunter2", field.Content);
        // Content keeps the real text while the text component gets one mask for each of the seven
        // characters; the dump must not reveal the password either.
        Assert.Equal("*******", field.TextComponent!.Content);
        Assert.DoesNotContain("hunter2", host.Dump());
        Assert.Equal("Hello, player!", Text(StartScene.Greeting));
    }

    [Fact]
    public void Typing_reaches_only_the_focused_field()
    {
        host.Tap(StartScene.NameField);
        host.Type("Ravi");
        host.Tap(StartScene.PasswordField);
        host.Type("x");

        Assert.Equal("Ravi", Field(StartScene.NameField).Content);
        Assert.Equal("x", Field(StartScene.PasswordField).Content);
    }

    [Fact]
    public void One_seat_colour_is_chosen_and_the_timer_ring_wears_it()
    {
        var red = host.Get(StartScene.ColourRed).GetComponent<Toggle>()!;
        var blue = host.Get(StartScene.ColourBlue).GetComponent<Toggle>()!;
        var ring = host.Get(StartScene.TimerRing).GetComponent<Image>()!;
        Assert.True(red.IsOn);
        Assert.False(blue.IsOn);
        Assert.Equal(StartScene.Red, ring.Color);

        host.Tap(StartScene.ColourBlue);
        Assert.False(red.IsOn);
        Assert.True(blue.IsOn);
        Assert.Equal(StartScene.Blue, ring.Color);
        Assert.Contains("blue", Text(StartScene.SeatLine));

        // Tapping the chosen colour again keeps it chosen.
        host.Tap(StartScene.ColourBlue);
        Assert.True(blue.IsOn);
    }

    [Fact]
    public void The_timer_ring_empties_with_game_time_and_starts_over()
    {
        var ring = host.Get(StartScene.TimerRing).GetComponent<Image>()!;
        Assert.Equal("10", Text(StartScene.TimerLabel));

        host.StepSeconds(2.5f);
        // A round lasts ten seconds: after 2.5 the ring is at 7.5 / 10 = 0.75, and the label
        // rounds 7.5 up to 8.
        Assert.Equal(0.75f, ring.FillAmount, 0.02f);
        Assert.Equal("8", Text(StartScene.TimerLabel));

        // With the time scale at zero, three stepped seconds must take nothing off the ring.
        host.Run(() => host.World.Time.TimeScale = 0f);
        host.StepSeconds(3f);
        Assert.Equal(0.75f, ring.FillAmount, 0.02f);

        host.Run(() => host.World.Time.TimeScale = 1f);
        host.StepSeconds(8f);
        // The running time is now 2.5 + 8 = 10.5 seconds, half a second into the second round, so
        // 9.5 / 10 = 0.95 is left and the label shows 10 again.
        Assert.Equal(0.95f, ring.FillAmount, 0.02f);
        Assert.Equal("10", Text(StartScene.TimerLabel));
    }

    private string Text(string name) => host.Get(name).GetComponent<Text>()!.Content;

    private InputField Field(string name) => host.Get(name).GetComponent<InputField>()!;
}
