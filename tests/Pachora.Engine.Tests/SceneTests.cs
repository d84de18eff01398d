/*
 * Checks scene loading on a headless host: which nodes outlive a load, when a load asked for
 * inside a frame takes effect, and what stays after a refused one. Each test registers builder
 * callbacks under scene names, loads by name through the host, and then looks nodes up by name.
 * Where lifecycle matters, Probe components write their hooks into a shared journal.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_keeps_only_the_nodes_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("Menu", w =>
        {
            w.CreateNode("menu-root");
            var keeper = w.CreateNode("menu-root-2").AddChild("api");
            Probe.Add(keeper, journal, "api");
            // The mark is set on a child whose root is not marked, so survival must not depend on
            // the parent.
            keeper.SurviveSceneLoads();
            Probe.Add(w.CreateNode("panel"), journal, "panel");
        });
        host.World.Scenes.Register("Game", w => w.CreateNode("board"));

        host.LoadScene("Menu");
        host.Step();
        host.LoadScene("Game");
        host.Step();

        Assert.Equal("Game", host.World.Scenes.ActiveSceneName);
        Assert.NotNull(host.Find("board"));
        Assert.NotNull(host.Find("api"));
        Assert.Null(host.Find("panel", includeInactive: true));
        Assert.Null(host.Find("menu-root", includeInactive: true));
        Assert.Contains("panel.OnDestroy", journal);
        Assert.DoesNotContain("api.OnDestroy", journal);
        // One update for each of the two steps, so the surviving component ran in both scenes and
        // the loads added none.
        Assert.Equal(2, journal.Count(j => j == "api.Update"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_when_the_frame_ends()
    {
        using var host = new HeadlessHost();
        var sceneDuringCall = "";
        host.World.Scenes.Register("A", w =>
        {
            var n = w.CreateNode("a").AddComponent<Worker>();
            n.Invoke("leave", 0f, () =>
            {
                w.Scenes.LoadScene("B");
                sceneDuringCall = w.Scenes.ActiveSceneName;
            });
        });
        host.World.Scenes.Register("B", w => w.CreateNode("b"));
        host.LoadScene("A");
        host.Step();
        // Read straight after LoadScene("B") inside the call, so the old scene was still active
        // there, although the same step ends with "B" active.
        Assert.Equal("A", sceneDuringCall);
        Assert.Equal("B", host.World.Scenes.ActiveSceneName);
        Assert.NotNull(host.Find("b"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_the_current_one_stays()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("A", w => w.CreateNode("a"));
        host.LoadScene("A");
        Assert.Throws<ArgumentException>(() => host.LoadScene("Nope"));
        Assert.Equal("A", host.World.Scenes.ActiveSceneName);
        Assert.NotNull(host.Find("a"));
    }
}
