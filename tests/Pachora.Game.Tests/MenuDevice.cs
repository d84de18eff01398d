using Pachora.Engine;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

/// <summary>A headless device logged in as "Asha" and showing the menu, with the game scene ready to open.</summary>
internal static class MenuDevice
{
    public static HeadlessHost AtTheMenu(int seed = 3, string? dataFolder = null, string username = "Asha")
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, FrameTime = 0.05f, DataFolder = dataFolder });
        host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.World.Scenes.Register(GameScene.Name, GameScene.Build);
        host.Run(() =>
        {
            API.Instance.playerData = new PlayerData { username = username };
            host.World.Scenes.LoadScene(MenuScene.Name);
        });
        host.Step(2);
        return host;
    }

    /// <summary>Taps the menu button that starts a game and steps until its seats are dealt.</summary>
    public static GameGUIController Play(HeadlessHost host, string button)
    {
        host.Tap(button);
        host.Step(2);
        return Seated(host);
    }

    /// <summary>The running game's turn manager once its seats are dealt (after the start banner's countdown).</summary>
    public static GameGUIController Seated(HeadlessHost host)
    {
        var gui = host.World.FindComponent<GameGUIController>()!;
        Assert.True(host.StepUntil(() => gui.playerObjects.Count > 0, 400), "the seats were never dealt");
        return gui;
    }
}
