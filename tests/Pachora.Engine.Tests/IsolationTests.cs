/*
 * Checks that engine state belongs to a host's world and not to the process. Code passed to a
 * host's Run sees that host's world as World.Current, and the nested Session reaches its singleton
 * through the same property, so one static accessor yields a different object per host. The tests
 * step two hosts alternately, look for a current world outside Run, and compare random sequences
 * from equal and different seeds.
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public class IsolationTests
{
    private sealed class Session
    {
        public string Player = "";

        /// <summary>
        /// Looked up through World.Current on each access, so it has to be read inside a host's
        /// Run; with no current world, that property throws.
        /// </summary>
        public static Session Instance => World.Current.Singleton(() => new Session());
    }

    [Fact]
    public void Two_hosts_stepped_in_turn_keep_their_own_singletons_preferences_clocks_and_scenes()
    {
        using var a = new HeadlessHost(new HeadlessHostOptions { Name = "a", FrameTime = 0.1f });
        using var b = new HeadlessHost(new HeadlessHostOptions { Name = "b", FrameTime = 0.25f });
        foreach (var h in new[] { a, b })
        {
            h.World.Scenes.Register("Lobby", w => w.CreateNode("lobby"));
            h.World.Scenes.Register("Game", w => w.CreateNode("game"));
        }

        a.Run(() =>
        {
            Session.Instance.Player = "alice";
            World.Current.Preferences.SetString("mobile", "111");
            World.Current.Time.TimeScale = 0.5f;
        });
        b.Run(() => Session.Instance.Player = "bob");
        a.LoadScene("Game");
        b.LoadScene("Lobby");
        for (var i = 0; i < 4; i++)
        {
            // Alternating the hosts would expose any shared clock. Host a advances 4 × 0.1 × 0.5 =
            // 0.2 because its time scale is halved, while b advances 4 × 0.25 = 1.0 at normal
            // scale.
            a.Step();
            b.Step();
        }

        Assert.Equal("alice", a.Run(() => Session.Instance.Player));
        Assert.Equal("bob", b.Run(() => Session.Instance.Player));
        Assert.Equal("111", a.World.Preferences.GetString("mobile"));
        Assert.False(b.World.Preferences.HasKey("mobile"));
        Assert.Equal(0.2, a.World.Time.Time, 6);
        Assert.Equal(1.0, b.World.Time.Time, 6);
        Assert.Equal("Game", a.World.Scenes.ActiveSceneName);
        Assert.Equal("Lobby", b.World.Scenes.ActiveSceneName);
        Assert.Null(a.Find("lobby"));
    }

    [Fact]
    public void Outside_any_host_there_is_no_current_world()
    {
        using var host = new HeadlessHost();
        host.Step();
        // Stepping makes no lasting change: once Step returns, the calling code has no current
        // world.
        Assert.Null(World.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => World.Current);
        host.Run(() => Assert.Same(host.World, World.Current));
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_sequence()
    {
        static int[] Rolls(int seed)
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed });
            // ToArray draws the numbers before the using declaration disposes the host. The upper
            // bound 7 is exclusive, which gives rolls of 1 to 6.
            return Enumerable.Range(0, 20).Select(_ => host.World.Random.Range(1, 7)).ToArray();
        }
        Assert.Equal(Rolls(7), Rolls(7));
        Assert.NotEqual(Rolls(7), Rolls(8));
        Assert.All(Rolls(3), r => Assert.InRange(r, 1, 6));
    }
}
