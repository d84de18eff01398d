using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

/// <summary>
/// The real game scene on a headless device, with <see cref="GameManager"/> set up the way the offline starts leave
/// it. The scene is loaded at once; <see cref="StartGame"/> steps through the countdown until the seats exist.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    public const string LocalUser = "alice";

    public SessionFixture(Action<GameManager> setUp, string username = LocalUser, int seed = 1, float frameTime = 0.05f)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, FrameTime = frameTime });
        Host.World.Scenes.Register(GameScene.Name, GameScene.Build);
        Host.World.Scenes.Register(GameGUIController.MenuSceneName, static _ => { });
        Host.Run(() =>
        {
            // No test reaches a real server: online games ask this one for the commission and the tournament.
            Host.World.Services.Set<HttpMessageHandler>(new TournamentServer());
            API.Instance.playerData = new PlayerData { username = username, code = "REF123", amount = 750 };
            var gm = GameManager.Instance;
            gm.nameMy = "Me";
            gm.avatarMy = Sprite.Named("avatar/5");
            setUp(gm);
        });
        Host.LoadScene(GameScene.Name);
    }

    public HeadlessHost Host { get; }

    public GameManager Game => Host.Run(() => GameManager.Instance);

    public GameGUIController Gui => Host.World.FindComponent<GameGUIController>(includeInactive: true)
        ?? throw new InvalidOperationException("The scene has no turn manager.");

    public LudoGameController Board => Host.World.FindComponent<LudoGameController>(includeInactive: true)
        ?? throw new InvalidOperationException("The scene has no board controller.");

    public GameFinishWindowController FinishWindow => Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;

    /// <summary>A game against the computer with <paramref name="bots"/> bots, as the menu and PlayofflineMode leave it.</summary>
    public static Action<GameManager> Computer(int bots, int first = 0, MyGameMode mode = MyGameMode.Classic, int colour = 0) => gm =>
    {
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.payoutCoins = 0;
        gm.isLocalMultiplayer = true;
        gm.isPlayingWithComputer = true;
        gm.type = bots == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = bots + 1;
        gm.mode = mode;
        gm.isColorSelected = colour;
        gm.firstPlayerInGame = first;
        for (var i = 0; i < bots; i++) Opponent(gm, i, "_BOT" + i, "Computer " + (i + 1));
    };

    /// <summary>A pass-and-play game of <paramref name="others"/> more people, as PlayOfflineWithReal leaves it.</summary>
    public static Action<GameManager> PassAndPlay(int others, int first = 0) => gm =>
    {
        gm.payoutCoins = 0;
        gm.isLocalMultiplayer = true;
        gm.isPlayingWithComputer = false;
        gm.type = others == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = others + 1;
        gm.firstPlayerInGame = first;
        for (var i = 0; i < others; i++) Opponent(gm, i, "_BOT" + i, "Player " + (i + 1));
    };

    /// <summary>A game on this device whose other seats carry the given ids (people's ids unless they hold "_BOT").</summary>
    public static Action<GameManager> WithIds(params string[] ids) => gm =>
    {
        gm.payoutCoins = 0;
        gm.isLocalMultiplayer = true;
        gm.isPlayingWithComputer = false;
        gm.requiredPlayers = ids.Length + 1;
        gm.type = ids.Length == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.firstPlayerInGame = 0;
        for (var i = 0; i < ids.Length; i++) Opponent(gm, i, ids[i], "Name " + ids[i]);
    };

    private static void Opponent(GameManager gm, int i, string id, string name)
    {
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = name;
        gm.opponentsAvatars[i] = Sprite.Named($"avatar/{i + 1}");
    }

    /// <summary>Steps through the start banner until the seats are built.</summary>
    public void StartGame()
    {
        Assert.True(Host.StepUntil(() => Gui.checkPlayerObjects, maxFrames: 200), "The seats were never built.");
    }

    public int SeatOf(string id) => Gui.playerObjects.FindIndex(p => p.id == id);

    public PlayerObject Seat(int index) => Gui.playerObjects[index];

    public PlayerAvatarController Avatar(int seat) => Seat(seat).AvatarObject!.GetComponent<PlayerAvatarController>()!;

    public UpdatePlayerTimer Ring(int seat) => Seat(seat).timer!.GetComponent<UpdatePlayerTimer>()!;

    /// <summary>The board slot (0..3) of a seat, read from the widget it was given.</summary>
    public int SlotOf(int seat)
    {
        var name = Seat(seat).AvatarObject!.Name;
        return name[^1] - '1';
    }

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Dispose() => Host.Dispose();
}
