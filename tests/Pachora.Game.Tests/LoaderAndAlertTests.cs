/*
 * Exercises the busy overlay and the alert text in a headless world, with no server. Each test
 * builds its nodes inside host.Run, steps a frame so that the new components are in place, then
 * acts by taps or component calls and reads the result back from the nodes.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>The busy overlay and the alert text that every server flow uses.</summary>
public class LoaderAndAlertTests
{
    [Fact]
    public void The_overlay_is_one_at_a_time_goes_away_once_and_swallows_taps_meant_for_what_is_under_it()
    {
        using var host = new HeadlessHost();
        var clicks = 0;
        var loader = host.Run(() =>
        {
            // The button sits on the very canvas the loader uses, so the overlay and the button
            // compete for the same taps.
            var canvas = World.Current.CreateNode(LoaderPanelHandler.CanvasName);
            var button = canvas.AddChild("Under");
            button.LocalPosition = new Vector2(640f, 360f);
            button.Size = new Vector2(200f, 80f);
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            return World.Current.CreateNode("Loader handler").AddComponent<LoaderPanelHandler>();
        });
        host.Step();

        host.Tap("Under");
        Assert.Equal(1, clicks);

        host.Run(() =>
        {
            loader.ShowLoader();
            loader.ShowLoader();
        });
        host.Step();
        Assert.True(loader.IsLoaderEnabled);
        Assert.Single(host.Get(LoaderPanelHandler.CanvasName).Children, c => c.Name == "Loader");
        // Tapped by position, not by name: the point is the button's centre, and a count still at
        // 1 shows that the overlay took the tap.
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(1, clicks);

        host.Run(loader.DisableLoader);
        host.Step();
        Assert.False(loader.IsLoaderEnabled);
        // Disabling with nothing shown has to change nothing; the next tap reaches the button
        // again, making 2.
        host.Run(loader.DisableLoader);
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_second_handler_removes_itself_and_the_first_stays_the_shared_one()
    {
        using var host = new HeadlessHost();
        var first = host.Run(() => World.Current.CreateNode("A").AddComponent<LoaderPanelHandler>());
        host.Run(() => World.Current.CreateNode("B").AddComponent<LoaderPanelHandler>());
        host.Step();

        Assert.Same(first, host.Run(() => LoaderPanelHandler.sharedInstance));
        Assert.Null(host.Find("B"));
    }

    [Fact]
    public void An_alert_hides_after_two_seconds_and_an_earlier_hide_still_cuts_a_later_message_short()
    {
        using var host = new HeadlessHost();
        var alert = host.Run(() =>
        {
            var text = World.Current.CreateNode(AlertObject.TextName).AddComponent<Text>();
            text.Node.SetActive(false);
            return World.Current.CreateNode("Alert").AddComponent<AlertObject>();
        });
        host.Step();
        // The text node starts switched off, so only a search that includes inactive nodes finds
        // it.
        var text = host.Run(() => World.Current.Find(AlertObject.TextName, includeInactive: true)!);

        host.Run(() => alert.EnableAlert("Please enter coorect details"));
        host.StepSeconds(1.5f);
        Assert.True(text.ActiveSelf);
        Assert.Equal("Please enter coorect details", host.Run(() => text.GetComponent<Text>()!.Content));

        host.Run(() => alert.EnableAlert("Second"));
        // By now 1.5 + 0.6 = 2.1 seconds have passed since the first alert, but only 0.6 since the
        // second.
        host.StepSeconds(0.6f);
        // The first message's two seconds are over: the second goes with it.
        Assert.False(text.ActiveSelf);
        Assert.Equal("Second", host.Run(() => text.GetComponent<Text>()!.Content));
    }
}
