/*
 * Tests small components by building just the nodes each one needs in a headless world, without
 * loading a scene. Nodes are created inside host.Run, where World.Current is the host's world, and
 * the results are read after frames, time or key presses. The covered behaviour is the drifting
 * player counters, the tab and category defaults, the clearing of preferences and the escape key.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>The small screen components that go with the status poll.</summary>
public class StatusComponentsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void The_counters_show_zero_for_five_to_fourteen_seconds_then_drift_within_their_ranges(int seed)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed });
        var texts = host.Run(() =>
        {
            var panel = World.Current.CreateNode("Counters");
            // The panel stays inactive until all three texts are assigned, so GlobalData does not
            // become active with its fields unset.
            panel.SetActive(false);
            var data = panel.AddComponent<GlobalData>();
            data.classicText = panel.AddChild("Classic").AddComponent<Text>();
            data.oneGotiText = panel.AddChild("OneGoti").AddComponent<Text>();
            data.twoGotiText = panel.AddChild("TwoGoti").AddComponent<Text>();
            panel.SetActive(true);
            return new[] { data.classicText, data.oneGotiText, data.twoGotiText };
        });
        string[] Shown() => host.Run(() => texts.Select(t => t.Content).ToArray());

        // Just under the shortest wait of five seconds, every seed must still show zero.
        host.StepSeconds(4.9f);
        Assert.Equal(["0", "0", "0"], Shown());

        // This brings the total to 4.9 + 9.2 = 14.1 seconds, just past the longest wait, so each
        // counter must have left zero. Both ends of the ranges below are allowed.
        host.StepSeconds(9.2f);
        for (var update = 0; update < 20; update++)
        {
            var shown = Shown().Select(int.Parse).ToArray();
            Assert.InRange(shown[0], 10, 20);
            Assert.InRange(shown[1], 20, 40);
            Assert.InRange(shown[2], 5, 8);
            host.StepSeconds(14.1f);
        }
    }

    [Fact]
    public void A_tab_is_on_only_as_the_first_child_and_showing_a_category_resets_the_choice()
    {
        using var host = new HeadlessHost();
        var (first, second) = host.Run(() =>
        {
            var tabs = World.Current.CreateNode("Tabs");
            tabs.SetActive(false);
            Toggle Tab(string name)
            {
                var node = tabs.AddChild(name);
                var toggle = node.AddComponent<Toggle>();
                // The tabs start the wrong way round, with the second one on, so the result can
                // only come from CanvasStatus correcting both.
                toggle.IsOn = name == "Second";
                node.AddComponent<CanvasStatus>().toggle = toggle;
                return toggle;
            }
            var a = Tab("First");
            var b = Tab("Second");
            var gm = GameManager.Instance;
            // Type and mode start away from the expected two-player classic choice, so that the
            // reset is visible.
            gm.type = MyGameType.FourPlayer;
            gm.mode = MyGameMode.Master;
            tabs.AddChild("Category").AddComponent<ResetCategory>();
            // Activating the parent brings the tabs and the category to life together, after their
            // fields are set.
            tabs.SetActive(true);
            return (a, b);
        });

        Assert.True(first.IsOn);
        Assert.False(second.IsOn);
        Assert.Equal((MyGameType.TwoPlayer, MyGameMode.Classic), host.Run(() => (GameManager.Instance.type, GameManager.Instance.mode)));
    }

    [Fact]
    public void Clearing_the_preferences_removes_every_key()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // Two keys with different value types are stored, so clearing only one kind would
            // leave a key behind.
            World.Current.Preferences.SetString("mobile", "9876543210");
            World.Current.Preferences.SetInt("Sound", 1);
            World.Current.CreateNode("Clear").AddComponent<ClearPlayerPrefs>().clear();
        });

        Assert.Empty(host.Run(() => World.Current.Preferences.Keys.ToList()));
    }

    [Fact]
    public void Escape_asks_before_quitting_and_escape_in_a_field_only_leaves_the_field()
    {
        using var host = new HeadlessHost();
        var (quit, confirm) = host.Run(() =>
        {
            var canvas = host.World.CreateNode("canvas");
            var field = canvas.AddChild("field");
            field.Size = new System.Numerics.Vector2(200, 50);
            field.LocalPosition = new System.Numerics.Vector2(100, 100);
            field.AddComponent<Image>();
            field.AddComponent<InputField>();
            var panel = canvas.AddChild("confirm");
            panel.SetActive(false);
            var q = canvas.AddComponent<QuitOnEscapeOrBack>();
            // With a panel in Confirm, escape opens and closes the question instead of quitting.
            q.Confirm = panel;
            return (q, panel);
        });

        host.Tap("field");
        // The field has the focus after the tap, so the first press is spent on leaving it and the
        // panel stays closed. The second press opens the panel and the third closes it.
        host.Press(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        host.Press(Key.Escape);
        Assert.True(confirm.ActiveSelf);
        host.Press(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.False(host.World.QuitRequested);
        host.Press(Key.Escape);
        // The fourth press only opens the question again; the quit is requested by QuitNow.
        host.Run(quit.QuitNow);
        Assert.True(host.World.QuitRequested);

        // Where a device has no room for a question, the back button quits at once.
        using var phone = new HeadlessHost();
        // Confirm is left unset here, which is the case where one press requests the quit.
        phone.Run(() => phone.World.CreateNode("quit").AddComponent<QuitOnEscapeOrBack>());
        phone.Press(Key.Escape);
        Assert.True(phone.World.QuitRequested);
    }
}
