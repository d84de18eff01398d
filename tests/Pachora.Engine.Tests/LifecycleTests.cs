/*
 * Pins down when the engine calls component hooks as nodes are created, activated, disabled and
 * destroyed. Probe components append each hook to a journal list, with the prefix "p." unless
 * another is given, and the tests compare that list with an exact sequence. Changes to the tree
 * are made inside Run, while Step advances frames, so the position of an entry shows which of the
 * two triggered it. The last test uses Thrower to cover exceptions raised during a frame.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Run(() => Probe.Add(host.World.CreateNode("n"), journal));
        journal.Add("-- created");
        host.Step();
        journal.Add("-- frame 1");
        host.Step();
        // No Step follows, so the journal must already hold OnDisable and OnDestroy when this Run
        // returns.
        host.Run(() => host.Get("n").Destroy());

        Assert.Equal(
        [
            "p.Awake", "p.OnEnable", "-- created",
            "p.Start", "p.Update", "p.LateUpdate", "-- frame 1",
            "p.Update", "p.LateUpdate",
            "p.OnDisable", "p.OnDestroy",
        ], journal);
    }

    [Fact]
    public void A_component_on_an_inactive_node_wakes_when_the_node_is_first_activated_and_starts_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Node parent = null!;
        host.Run(() =>
        {
            parent = host.World.CreateNode("parent");
            parent.SetActive(false);
            // The probe's own node is active but its parent is not, and that alone holds back
            // Awake, even over three frames.
            Probe.Add(parent.AddChild("child"), journal);
        });
        host.Step(3);
        Assert.Empty(journal);

        host.Run(() => parent.SetActive(true));
        host.Step();
        host.Run(() => parent.SetActive(false));
        host.Step();
        // The second activation repeats OnEnable only. Awake and Start belong to the first
        // activation and must not show up again.
        host.Run(() => parent.SetActive(true));
        host.Step();

        Assert.Equal(
        [
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate",
            "p.OnDisable",
            "p.OnEnable", "p.Update", "p.LateUpdate",
        ], journal);
    }

    [Fact]
    public void A_disabled_component_skips_updates_but_stays_alive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe probe = null!;
        host.Run(() => probe = Probe.Add(host.World.CreateNode("n"), journal));
        host.Step();
        host.Run(() => probe.Enabled = false);
        // Five frames pass while disabled, yet the count stays at the 1 from the first Step.
        // Enabling and stepping once brings it to 2.
        host.Step(5);
        Assert.Equal(1, probe.Updates);
        host.Run(() => probe.Enabled = true);
        host.Step();
        Assert.Equal(2, probe.Updates);
        // Skip(1) drops the OnEnable logged at creation, leaving the pair caused by toggling
        // Enabled.
        Assert.Equal(["p.OnDisable", "p.OnEnable"], journal.Where(j => j is "p.OnDisable" or "p.OnEnable").Skip(1));
    }

    [Fact]
    public void A_component_added_during_an_update_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Run(() =>
        {
            var spawner = host.World.CreateNode("spawner").AddComponent<Worker>();
            // A delay of zero fires during the next Step, so the probe is created in mid-frame.
            // Awake and OnEnable run at once, but Start and the first Update wait for the
            // following frame.
            spawner.Invoke("spawn", 0f, () => Probe.Add(host.World.CreateNode("late"), journal));
        });
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], journal);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // With FailOnError off, exceptions are counted in the log and the frame goes on: two steps
        // give two logged exceptions and two updates of the good probe. A host with default
        // options throws FrameLoopException from Step instead.
        using var host = new HeadlessHost(new HeadlessHostOptions { FailOnError = false });
        var journal = new List<string>();
        host.Run(() =>
        {
            host.World.CreateNode("bad").AddComponent<Thrower>();
            Probe.Add(host.World.CreateNode("good"), journal);
        });
        host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "p.Update"));
        Assert.Equal(2, host.World.Log.ExceptionCount);

        using var strict = new HeadlessHost();
        strict.Run(() => strict.World.CreateNode("bad").AddComponent<Thrower>());
        Assert.Throws<FrameLoopException>(() => strict.Step());
    }
}
