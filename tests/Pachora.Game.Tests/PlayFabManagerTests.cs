/*
 * Tests PlayFabManager on a headless host with a room service that records what the manager sends
 * and delivers what the test chooses. The constructor registers the services and scenes, loads the
 * menu scene and fetches the manager from it, so a test begins in the menu with a running manager.
 * xUnit builds a new instance for each test case, so host, rooms and manager are not shared
 * between cases. Calls that touch game state go through host.Run, and a scene change is checked
 * after a step.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Protocol;

namespace Pachora.Game.Tests;

/// <summary>The matchmaking manager's own rules, with a room service the test plays.</summary>
public sealed class PlayFabManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.05f });
    private readonly RecordingRoomService rooms = new();
    private readonly PlayFabManager manager;

    public PlayFabManagerTests()
    {
        // Set before the menu scene is loaded, because the manager is created by that scene and
        // must find this room service.
        host.World.Services.Set<IRoomService>(rooms);
        // An empty scene is enough: the tests only ask for the name of the active scene, so no
        // board has to be built.
        host.World.Scenes.Register(SceneNames.GameScene, _ => { });
        host.World.Scenes.Register(SceneNames.MenuScene, w =>
        {
            StaticGameVariablesController.GetOrCreate(w);
            w.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
        });
        host.LoadScene(SceneNames.MenuScene);
        host.Step();
        manager = host.Run(() => host.World.Find("PlayFabManager")!.GetComponent<PlayFabManager>()!);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The fee is read from payoutCoins and nothing separates the parts, so Quick, FourPlayer and
    /// 2000 give "QuickFourPlayer2000".
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 100, "ClassicTwoPlayer100")]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 2000, "QuickFourPlayer2000")]
    [InlineData(MyGameMode.Master, MyGameType.TwoPlayer, 5000, "MasterTwoPlayer5000")]
    public void The_match_key_is_mode_type_and_fee_run_together(MyGameMode mode, MyGameType type, int fee, string key) =>
        Assert.Equal(key, PlayFabManager.MatchKey(new GameManager { mode = mode, type = type, payoutCoins = fee }));

    /// <summary>
    /// Null marks an empty seat and a bot's id counts as taken, so "3", "_BOT1", null gives 2. A
    /// result of 0 can mean that seat 0 is free or that no seat is, so it does not tell the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0)]
    [InlineData("3", null, null, 1)]
    [InlineData(null, "3", null, 0)]
    [InlineData("3", "_BOT1", null, 2)]
    [InlineData("3", "4", "5", 0)]
    public void The_first_free_seat_is_the_lowest_empty_one_and_seat_0_when_all_are_taken(string? s0, string? s1, string? s2, int free)
    {
        host.Run(() => GameManager.Instance.opponentsIDs = [s0, s1, s2]);
        Assert.Equal(free, host.Run(manager.GetFirstFreeSlot));
    }

    [Fact]
    public void An_avatar_index_names_a_built_in_picture_and_a_long_one_is_a_picture_of_its_own()
    {
        // Two by two pixels at four bytes each make the 16 bytes. The base64 text of the PNG is
        // what a player's own picture looks like as an avatar value.
        var png = Convert.ToBase64String(ImageCodec.EncodePng(new ImageData(2, 2, new byte[16])));
        host.Run(() =>
        {
            Assert.Same(manager.avatarSprites[7], manager.AvatarOf("7"));
            Assert.Equal((2, 2), (manager.AvatarOf(png)!.Pixels!.Width, manager.AvatarOf(png)!.Pixels!.Height));
            // Neither a built-in picture nor a picture: none, rather than a broken seat.
            Assert.Null(manager.AvatarOf("99"));
            Assert.Null(manager.AvatarOf("-1"));
            Assert.Null(manager.AvatarOf("not a picture"));
            Assert.Null(manager.AvatarOf(""));
            manager.getMyProfilePicture("7", 2);
            Assert.Same(manager.avatarSprites[7], GameManager.Instance.opponentsAvatars[2]);
        });
    }

    [Fact]
    public void Start_events_open_the_game_scene_unless_they_are_the_devices_own()
    {
        // The device's own event goes first, while the menu is still open; after the other actor's
        // event the scene has changed and an ignored event could no longer be told from an obeyed
        // one.
        host.Run(() => rooms.Deliver(EventCodes.StartGame, null, rooms.LocalActorNumber));
        host.Step();
        Assert.Equal(SceneNames.MenuScene, host.World.Scenes.ActiveSceneName);

        host.Run(() => rooms.Deliver(EventCodes.StartGame, null, 2));
        host.Step();
        Assert.Equal(SceneNames.GameScene, host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_masters_waiting_time_restarts_the_countdown_and_its_bot_call_seats_bots_here_without_asking_the_room()
    {
        // The timer stands under the manager's own name for it before the event arrives, and keeps
        // each value it is started with.
        var timer = host.Run(() => host.World.CreateNode(PlayFabManager.WaitingTimerName).AddComponent<RecordingWaitingTimer>());
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.requiredPlayers = 4;
            gm.payoutCoins = 100;
            // Four players means three opponents. Seat 0 is taken, so seats 1 and 2 are filled,
            // and each bot's id ends in the number of its seat.
            gm.opponentsIDs = ["2", null, null];
            rooms.Deliver(EventCodes.SendingTime, new[] { 12.5f }, 2);
            rooms.Deliver(EventCodes.StartWithBots, null, 2);
        });
        // The bots are looked for only after 3.5 seconds of frames, which leaves room for seating
        // that takes time.
        host.StepSeconds(3.5f);

        Assert.Equal([12.5f], timer.Starts);
        Assert.Equal(["2", "_BOT1", "_BOT2"], host.Run(() => GameManager.Instance.opponentsIDs));
        Assert.All(host.Run(() => GameManager.Instance.opponentsNames.Skip(1).ToList()), n => Assert.Contains(n, PlayFabManager.BotNames));
        // Only the master asks the room for bots; this device seats the ones it was told of.
        Assert.Empty(rooms.Events);
        // Bots that fill up an online game do not turn it into a game against the computer.
        Assert.False(host.Run(() => GameManager.Instance.isPlayingWithComputer));
    }

    [Fact]
    public void A_bot_timer_on_a_device_that_is_not_the_master_does_nothing()
    {
        // Both ways in are tried: waiting must not schedule the bot call, and making the call
        // directly must send nothing and only log.
        host.Run(manager.WaitForNewPlayer);
        Assert.False(host.Run(() => manager.IsInvoking(PlayFabManager.StartGameWithBotCall)));
        host.Run(manager.StartGameWithBot);
        Assert.Empty(rooms.Events);
        Assert.Contains(host.World.Log.Entries, e => e.Message == "Not Master client");
    }
}
