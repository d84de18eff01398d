/*
 * Checks how PlayFabManager starts games without a server, against the computer or passing one
 * device around. AtTheMenu builds a logged-in device with a manager; each start test then sets up
 * the shared GameManager, calls a start method and reads the seats, names, avatars and scene it
 * left behind. The GameManager belongs to the host's world, so it is reached inside host.Run. The
 * last test draws names from the bot table without starting a game.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class OfflineStartTests
{
    /// <summary>A device at the menu: logged in, with the picture container and a started matchmaking manager.</summary>
    private static (HeadlessHost Host, PlayFabManager Manager) AtTheMenu(int seed = 1, bool pictures = true, Action<World>? gameScene = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, FrameTime = 0.05f });
        // The scene builder can be swapped, so tests that need no board can open an empty scene.
        host.World.Scenes.Register(GameScene.Name, gameScene ?? GameScene.Build);
        PlayFabManager manager = null!;
        host.Run(() =>
        {
            API.Instance.playerData = new PlayerData { username = SessionFixture.LocalUser };
            GameManager.Instance.nameMy = "Me";
            // The picture container is made before the manager; without it the manager ends up
            // with no avatar sprites.
            if (pictures) StaticGameVariablesController.GetOrCreate(host.World);
            manager = host.World.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
        });
        // One frame lets the new manager start before a test uses it.
        host.Step();
        return (host, manager);
    }

    [Fact]
    public void A_four_seat_computer_game_seats_three_named_computers_and_opens_the_game()
    {
        var (host, manager) = AtTheMenu();
        using var _ = host;
        // The game type is set before the start, which takes the number of seats from it: four
        // players leave three seats to fill.
        host.Run(() => GameManager.Instance.type = MyGameType.FourPlayer);

        host.Run(manager.PlayofflineMode);

        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(0, gm.payoutCoins);
        Assert.True(gm.isLocalMultiplayer);
        Assert.True(gm.isPlayingWithComputer);
        Assert.Equal(4, gm.requiredPlayers);
        Assert.Equal(["_BOT0", "_BOT1", "_BOT2"], gm.opponentsIDs);
        Assert.Equal(["Computer 1", "Computer 2", "Computer 3"], gm.opponentsNames);
        Assert.All(gm.opponentsAvatars, a => Assert.Contains(a, manager.avatarSprites));
        Assert.Equal(GameScene.Name, gm.GameScene);
        Assert.Equal(GameScene.Name, host.World.Scenes.ActiveSceneName);
        // The manager lives on through the scene change.
        Assert.False(manager.Node.IsDestroyed);
        Assert.Same(manager, gm.playfabManager);

        var gui = host.World.FindComponent<GameGUIController>()!;
        // The seats are built over several frames. At 0.05 s a frame, 200 frames allow ten seconds
        // of game time.
        Assert.True(host.StepUntil(() => gui.checkPlayerObjects, maxFrames: 200));
        // The opponents come first and the local player last, and the turn index counts in this
        // order.
        Assert.Equal(["_BOT0", "_BOT1", "_BOT2", SessionFixture.LocalUser], gui.playerObjects.Select(p => p.id));
        Assert.Equal(gm.firstPlayerInGame, gui.currentPlayerIndex);
    }

    [Fact]
    public void A_two_seat_pass_and_play_game_seats_one_more_person()
    {
        var (host, manager) = AtTheMenu();
        using var _ = host;

        host.Run(manager.PlayOfflineWithReal);

        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(0, gm.payoutCoins);
        Assert.True(gm.isLocalMultiplayer);
        Assert.False(gm.isPlayingWithComputer);
        Assert.Equal(2, gm.requiredPlayers);
        // The opponent arrays keep three places whatever the game size, so a two-seat game leaves
        // the last two null.
        Assert.Equal(["_BOT0", null, null], gm.opponentsIDs);
        Assert.Equal(["Player 1", null, null], gm.opponentsNames);
        Assert.InRange(gm.firstPlayerInGame, 0, 1);
        Assert.Equal(GameScene.Name, host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_seat_already_taken_is_kept()
    {
        var (host, manager) = AtTheMenu();
        using var _ = host;
        var bob = Sprite.Named("avatar/11");
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.type = MyGameType.FourPlayer;
            // Only the middle seat is filled, so the test sees that the free seats on both sides
            // keep their own numbers: _BOT0 and _BOT2, Player 1 and Player 3.
            gm.opponentsIDs[1] = "bob";
            gm.opponentsNames[1] = "Bob";
            gm.opponentsAvatars[1] = bob;
        });

        host.Run(manager.PlayOfflineWithReal);

        var game = host.Run(() => GameManager.Instance);
        Assert.Equal(["_BOT0", "bob", "_BOT2"], game.opponentsIDs);
        Assert.Equal(["Player 1", "Bob", "Player 3"], game.opponentsNames);
        Assert.Same(bob, game.opponentsAvatars[1]);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2)]
    [InlineData(MyGameType.FourPlayer, 4)]
    public void Bots_never_get_the_last_avatar_and_every_seat_may_start(MyGameType type, int seats)
    {
        // The scene itself is not under test here, so an empty one keeps the many starts quick.
        var (host, manager) = AtTheMenu(seed: 7, gameScene: static _ => { });
        using var _ = host;
        var count = manager.avatarSprites.Length;
        var avatarsSeen = new HashSet<int>();
        var firstSeen = new HashSet<int>();

        for (var game = 0; game < 400; game++)
        {
            host.Run(() =>
            {
                var gm = GameManager.Instance;
                // The reset comes first because seats already taken are kept, and without it later
                // rounds would see the first round's avatars. The type is set after it so that the
                // reset can't undo it.
                gm.resetAllData();
                gm.type = type;
                manager.PlayofflineMode();
                firstSeen.Add(gm.firstPlayerInGame);
                // One seat is the local player's, so there are seats - 1 opponents. An avatar
                // missing from the list would be recorded as -1 and fail the range check below.
                for (var i = 0; i < seats - 1; i++) avatarsSeen.Add(Array.IndexOf(manager.avatarSprites, gm.opponentsAvatars[i]));
            });
        }

        Assert.Equal(Enumerable.Range(0, seats), firstSeen.Order());
        // The range runs from 0 to count - 2, so it leaves out the last avatar and demands that
        // each other one turns up. Two-seat games give 400 draws for this, four-seat games 1200.
        Assert.Equal(Enumerable.Range(0, count - 1), avatarsSeen.Order());
    }

    [Fact]
    public void Without_built_in_avatars_a_start_is_refused_and_changes_nothing()
    {
        var (host, manager) = AtTheMenu(pictures: false);
        using var _ = host;
        Assert.Empty(manager.avatarSprites);

        // The refusal must come before any state is written: the payout, the empty seats and the
        // active scene are all checked afterwards.
        var error = Assert.Throws<InvalidOperationException>(() => host.Run(manager.PlayofflineMode));

        Assert.Contains(StaticGameVariablesController.NodeName, error.Message);
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(15000000, gm.payoutCoins);
        Assert.False(gm.isLocalMultiplayer);
        Assert.Equal([null, null, null], gm.opponentsIDs);
        Assert.NotEqual(GameScene.Name, host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Bot_names_come_uniformly_from_a_table_of_56_with_two_repeated()
    {
        var (host, manager) = AtTheMenu(seed: 3);
        using var _ = host;
        var table = PlayFabManager.BotNames;
        Assert.Equal(56, table.Count);
        Assert.Equal(54, table.Distinct().Count());
        Assert.All(table, n => Assert.InRange(n.Length, 2, 12));

        // 4000 draws give about 71 for each of the 56 entries, so a name that never appears points
        // to an entry that can't be reached. The fixed seed makes the outcome repeatable.
        var drawn = host.Run(() => Enumerable.Range(0, 4000).Select(_ => manager.AIName()).ToList());

        Assert.All(drawn, n => Assert.Contains(n, table));
        Assert.Equal(table.Distinct().Order(), drawn.Distinct().Order());
    }
}
