/*
 * Checks the widgets that sit on nodes: toggle groups, layouts, animators and audio sources. Each
 * test builds its nodes inside host.Run and then drives them with taps or fixed-length steps, as a
 * running program would. Results are read from the nodes' positions, scales and active flags, or
 * from events collected in lists. The expected numbers follow from the sizes, spacings and
 * durations set up in the same test.
 */
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_reports_each_change()
    {
        using var host = new HeadlessHost();
        var changes = new List<string>();
        var toggles = new Toggle[3];
        host.Run(() =>
        {
            var root = host.World.CreateNode("colours");
            var group = root.AddComponent<ToggleGroup>();
            for (var i = 0; i < 3; i++)
            {
                var n = root.AddChild($"t{i}");
                // Centres 100 apart with a width of 80 leave gaps of 20, so a tap on one toggle
                // cannot land on its neighbour.
                n.LocalPosition = new Vector2(100 + i * 100, 100);
                n.Size = new Vector2(80, 80);
                n.AddComponent<Image>();
                var t = n.AddComponent<Toggle>();
                t.Graphic = n.AddChild("check");
                t.Group = group;
                // A for loop has one variable for all its turns, so without this copy each
                // listener would report t3.
                var index = i;
                t.OnValueChanged.AddListener(on => changes.Add($"t{index}={on}"));
                toggles[i] = t;
            }
            // Sets the starting state without calling the listeners, so the list holds only
            // changes made by taps.
            toggles[0].SetIsOnWithoutNotify(true);
        });

        host.Tap("t2");
        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(["t0=False", "t2=True"], changes);
        // Tapping the toggle that is already on neither turns it off nor reports again, so the
        // group is not left empty.
        host.Tap("t2");
        Assert.Equal(2, changes.Count);
        host.Tap("t1");
        Assert.Equal(["t0=False", "t2=True", "t2=False", "t1=True"], changes);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal([false, true, false], toggles.Select(t => t.Graphic!.ActiveSelf));
    }

    [Fact]
    public void Layouts_place_active_children_and_can_fit_their_content()
    {
        using var host = new HeadlessHost();
        Node column = null!, row = null!, grid = null!;
        host.Run(() =>
        {
            column = host.World.CreateNode("column");
            column.Pivot = Vector2.Zero;
            column.Size = new Vector2(100, 0);
            var v = column.AddComponent<VerticalLayout>();
            v.Spacing = 10;
            v.Padding = Padding.All(5);
            v.FitContent = true;
            foreach (var h in new[] { 20f, 30f, 40f }) column.AddChild($"c{h}").Size = new Vector2(50, h);
            // An inactive child takes neither height nor spacing, so the column is laid out as if
            // it had two children.
            column.FindChild("c30")!.SetActive(false);

            row = host.World.CreateNode("row");
            row.Pivot = Vector2.Zero;
            row.Size = new Vector2(0, 60);
            var hl = row.AddComponent<HorizontalLayout>();
            hl.Spacing = 4;
            for (var i = 0; i < 3; i++) row.AddChild($"r{i}").Size = new Vector2(20, 20);

            grid = host.World.CreateNode("grid");
            grid.Pivot = Vector2.Zero;
            grid.Size = new Vector2(250, 0);
            var g = grid.AddComponent<GridLayout>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = 10;
            g.RowSpacing = 5;
            g.FitContent = true;
            for (var i = 0; i < 5; i++) grid.AddChild($"g{i}").Size = new Vector2(100, 50);
        });
        // The positions are read only after a frame has run, which gives the layouts their turn.
        host.Step();

        // Positions are the children's centres: 5 padding and half of 20 give 15. The next is 5 +
        // 20 + 10 + 20 = 55, and the fitted height is 5 + 20 + 10 + 40 + 5 = 80.
        Assert.Equal(new Vector2(50, 15), column.FindChild("c20")!.LocalPosition);
        Assert.Equal(new Vector2(50, 55), column.FindChild("c40")!.LocalPosition);
        Assert.Equal(80f, column.Size.Y);
        // One child of 20, the spacing of 4 and half a child give 34; 30 is the middle of the
        // row's height of 60.
        Assert.Equal(new Vector2(34, 30), row.FindChild("r1")!.LocalPosition);
        // A width of 250 holds two cells of 100 with 10 between, so g3 is second in the second
        // row: x = 110 + 50, y = 55 + 25.
        Assert.Equal(new Vector2(160, 80), grid.FindChild("g3")!.LocalPosition);
        // Five cells in two columns need three rows: 3 * 50 + 2 * 5 = 160.
        Assert.Equal(160f, grid.Size.Y);
    }

    [Fact]
    public void An_animator_plays_named_animations_on_scaled_time_and_reports_the_end_of_a_single_one()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.05f });
        var finished = new List<string>();
        Animator animator = null!;
        host.Run(() =>
        {
            var n = host.World.CreateNode("dice");
            animator = n.AddComponent<Animator>()
                .Add(ProceduralAnimations.PopIn(duration: 0.2f))
                .Add(ProceduralAnimations.Pulse(beat: 0.4f, peak: 1.5f));
            animator.Finished += finished.Add;
            animator.Play("PopIn");
        });
        // No step has run since Play, so the first pose is applied at once and the node is not
        // shown at full size for a frame.
        Assert.Equal(0.5f, animator.Node.LocalScale.X, 3);
        // Four frames of 0.05 s are exactly the 0.2 s duration, so the end must be reported in the
        // last of them.
        host.Step(4);
        Assert.Equal(["PopIn"], finished);
        Assert.Equal(1f, animator.Node.LocalScale.X, 3);
        Assert.False(animator.IsPlaying);

        host.Run(() => animator.Play("Pulse"));
        // 0.2 s is half of the 0.4 s beat, where the pulse is at its peak.
        host.Step(4);
        Assert.Equal(1.5f, animator.Node.LocalScale.X, 3);
        host.Run(() => host.World.Time.TimeScale = 0f);
        // With time frozen the pose is held and the animation stays current; it is neither reset
        // nor ended.
        host.Step(3);
        Assert.Equal(1.5f, animator.Node.LocalScale.X, 3);
        Assert.Equal("Pulse", animator.CurrentState);
        Assert.Throws<ArgumentException>(() => host.Run(() => animator.Play("Missing")));
    }

    [Fact]
    public void An_audio_source_plays_through_the_world_output_and_goes_quiet_when_its_node_is_hidden()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.1f });
        // 500 samples at a rate of 1000 last 0.5 s, so the six frames of 0.1 s below run past the
        // end.
        var clip = new AudioClip("hop", 1000, new float[500]);
        AudioSource source = null!;
        host.Run(() =>
        {
            source = host.World.CreateNode("sound").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
        });
        Assert.True(source.IsPlaying);
        host.Step(6);
        Assert.False(source.IsPlaying);
        host.Run(() =>
        {
            // Looping rules out a natural end, so only hiding the node can explain the silence.
            source.Loop = true;
            source.Play();
            source.Node.SetActive(false);
        });
        Assert.False(source.IsPlaying);
        // Both starts reached the output, even the one silenced within the same Run call.
        Assert.Equal(["hop", "hop"], host.Audio.Played.Select(p => p.Clip));
    }
}
