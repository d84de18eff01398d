/*
 * Tests the container that holds game variables across scenes, and the picture lists it offers.
 * TwoScenes gives a host with one scene that asks for the container and one that does not, so
 * moving between them shows whether it survives and whether a second one appears. The picture test
 * needs no host and creates the container directly.
 */
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class StaticGameVariablesControllerTests
{
    private static HeadlessHost TwoScenes()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("LoginSplash", w =>
        {
            w.CreateNode("LoginCanvas");
            // This runs on each load of the scene, so a second visit asks again while the first
            // container is still alive.
            StaticGameVariablesController.GetOrCreate(w);
        });
        host.World.Scenes.Register("MenuScene", w => w.CreateNode("MenuCanvas"));
        return host;
    }

    [Fact]
    public void The_container_survives_scene_changes_and_stays_the_only_one()
    {
        using var host = TwoScenes();
        host.LoadScene("LoginSplash");
        var first = host.Get(StaticGameVariablesController.NodeName).GetComponent<StaticGameVariablesController>();
        host.Step();

        host.LoadScene("MenuScene");
        host.Step();
        host.LoadScene("LoginSplash");
        host.Step();

        // The missing menu canvas proves that the scene change cleared ordinary nodes, so the
        // container did not survive merely because nothing was removed.
        Assert.Null(host.Find("MenuCanvas", includeInactive: true));
        Assert.Single(host.World.Roots, r => r.Name == StaticGameVariablesController.NodeName);
        Assert.Same(first, host.World.FindComponent<StaticGameVariablesController>());
    }

    [Fact]
    public void A_scene_change_asked_for_before_the_first_frame_keeps_it_too()
    {
        using var host = TwoScenes();
        host.LoadScene("LoginSplash");
        // No frame is stepped between the two loads, so the container must already be protected
        // when it is created.
        host.LoadScene("MenuScene");
        host.Step();

        Assert.NotNull(host.Find(StaticGameVariablesController.NodeName));
    }

    [Fact]
    public void Destroy_removes_the_container_at_once_and_may_be_called_again()
    {
        using var host = TwoScenes();
        host.LoadScene("LoginSplash");
        var container = host.World.FindComponent<StaticGameVariablesController>()!;

        host.Run(() =>
        {
            container.destroy();
            // The look-up happens in the same callback, before another frame, so removal put off
            // to the end of a frame would fail here.
            Assert.Null(World.Current.Find(StaticGameVariablesController.NodeName, includeInactive: true));
            container.destroy();
        });
        host.Step();

        Assert.True(container.Node.IsDestroyed);
    }

    [Fact]
    public void Every_avatar_and_every_emoji_of_every_pack_has_its_own_picture()
    {
        var container = new StaticGameVariablesController();

        Assert.Equal(container.emojiPerPack * container.packsCount, container.emoji.Length);
        // Comparing the distinct names with the full length catches a picture used twice.
        Assert.Equal(container.emoji.Length, container.emoji.Select(s => s.Name).Distinct().Count());
        Assert.Equal(StaticGameVariablesController.AvatarCount, container.avatars.Length);
        Assert.Equal(container.avatars.Length, container.avatars.Select(s => s.Name).Distinct().Count());
        Assert.All(container.avatars, s => Assert.StartsWith("avatar/", s.Name));
        Assert.All(container.emoji, s => Assert.StartsWith("emoji/", s.Name));
    }
}
