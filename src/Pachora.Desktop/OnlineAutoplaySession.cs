using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Desktop;

/// <summary>
/// "autoplay --online": a game for coins played as a player plays it, through the real screens. It signs up a guest
/// (or logs in with the data folder's account), buys coins on the sandbox payment page when the wallet holds less
/// than the fee, picks the players and the mode in the menu, the fee on the configuration screen, waits on the
/// match-making screen, plays its seat on auto-roll and leaves after the end-of-game window. Screenshots: the
/// match-making screen, the game's first frame and the end-of-game window.
/// </summary>
internal sealed class OnlineAutoplaySession(AutoplayOptions options) : IWindowDriver
{
    private const int FinishSettleFrames = 45;

    // Frames a screen is given to settle before it is pressed or captured.
    private const int SettleFrames = 20;

    private readonly Random names = new();
    private int frame;
    private int sceneFrames;
    private string scene = "";
    private bool signedUp;
    private Task<string?>? recharge;
    private Task<int?>? balanceRead;
    private bool rechargeChecked;
    private bool menuChosen;
    private bool configured;
    private int configFrames;
    private bool searchShot;
    private bool searching;
    private int searchFrames;
    private GameGUIController? gui;
    private LudoGameController? board;
    private int finishFrames;
    private int? balanceBefore;
    private bool autoRoll;
    private string places = "";

    public void Start(World world)
    {
        world.Time.TimeScale = 1f;
        world.Scenes.LoadScene(LoginSplash.Name);
    }

    public DriverStep AfterFrame(World world)
    {
        frame++;
        if (world.Scenes.ActiveSceneName != scene)
        {
            scene = world.Scenes.ActiveSceneName;
            sceneFrames = 0;
        }
        sceneFrames++;
        if (world.Time.UnscaledTime > options.MaxMinutes * 60f)
            return Fail($"The online game did not end within {options.MaxMinutes} minutes (at '{scene}').");
        return scene switch
        {
            LoginSplash.Name => SignIn(world),
            MenuScene.Name => Menu(world),
            GameScene.Name => Play(world),
            _ => default,
        };
    }

    private DriverStep SignIn(World world)
    {
        if (sceneFrames < SettleFrames) return default;
        if (sceneFrames > 60 * 60) return Fail("Signing in took longer than a minute; is the game server running?");
        if (signedUp) return default;
        // A data folder that remembers its account logs in by itself; a new one signs up a guest.
        if (Shown(world, LoginSplash.GuestButton) is not { } guest) return default;
        guest.GetComponent<Button>()?.Click();
        if (world.Find(LoginSplash.NameField)?.GetComponent<InputField>() is not { } name) return default;
        name.Content = "Auto" + names.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        world.Find(LoginSplash.SignupButton)?.GetComponent<Button>()?.Click();
        signedUp = true;
        Console.WriteLine($"[autoplay] signing up the guest '{name.Content}'");
        return default;
    }

    private DriverStep Menu(World world)
    {
        if (gui != null)
        {
            // Back in the menu after the game: the balance read again shows what the game moved.
            return sceneFrames < 5 * 60 ? default : Done();
        }
        if (sceneFrames < SettleFrames || API.Instance.playerData is not { } player || string.IsNullOrEmpty(player.token)) return default;
        if (searching && Shown(world, OnlineScreens.MatchPlayersCanvas) == null && Shown(world, OnlineScreens.ConfigurationScreen) == null)
            return Fail("The search ended without a game: nobody was found before the match-making screen gave up.");
        if (!rechargeChecked)
        {
            // The wallet as the server holds it, not the menu's first guess before its balance poll answered.
            balanceRead ??= API.Instance.FetchBalance(player);
            if (!balanceRead.IsCompleted) return default;
            if (recharge == null && balanceRead.Result is { } held) player.SetAmt(held);
            if (recharge == null)
            {
                if (player.amount >= options.Fee)
                {
                    rechargeChecked = true;
                    balanceBefore = player.amount;
                    return default;
                }
                Console.WriteLine($"[autoplay] the wallet holds {player.amount}; buying {Math.Max(options.Fee, 1000)} coins on the sandbox payment page");
                recharge = SandboxRecharge.BuyAsync(Math.Max(options.Fee, 1000));
                return default;
            }
            if (!recharge.IsCompleted) return default;
            if (recharge.IsFaulted || recharge.Result is { } why)
                return Fail("The recharge failed: " + (recharge.Exception?.GetBaseException().Message ?? recharge.Result));
            // The balance poll reads the new balance.
            if (player.amount < options.Fee) return sceneFrames > 60 * 60 ? Fail("The recharge was paid but the balance never showed it.") : default;
            rechargeChecked = true;
            balanceBefore = player.amount;
            return default;
        }
        if (!menuChosen)
        {
            if (world.Find(options.Players == 4 ? "FourPlayers" : "TwoPlayers")?.GetComponent<Toggle>() is { } players) players.IsOn = true;
            world.Find(MenuScene.PlayOnline)?.GetComponent<Button>()?.Click();
            menuChosen = true;
            return default;
        }
        if (!configured) return Configure(world);
        if (Shown(world, OnlineScreens.MatchPlayersCanvas) is not null)
        {
            searching = true;
            searchFrames++;
            // Once the room exists its countdown runs: the screen is captured then (or after five seconds anyway).
            var counting = world.Find(WaitingTimer.NodeName, includeInactive: true)?.GetComponent<WaitingTimer>() is { IsRunning: true };
            if (!searchShot && searchFrames > SettleFrames && (counting || searchFrames > 5 * 60))
            {
                searchShot = true;
                return Screenshot("match-making.png");
            }
        }
        return default;
    }

    private DriverStep Configure(World world)
    {
        if (world.FindComponent<GameConfigrationController>() is not { } config || !config.Node.ActiveInHierarchy) return default;
        configFrames++;
        if (configFrames < SettleFrames || config.StartButton is not { Interactable: true } start) return configFrames > 60 * 30 ? Fail("The fee list never arrived.") : default;
        var mode = Array.IndexOf(config.modes, options.Mode);
        if (mode >= 0 && config.Toggles[mode] is { } toggle) toggle.IsOn = true;
        var fees = config._TourBetData.type;
        var wanted = Array.IndexOf(fees, options.Fee);
        if (wanted < 0) return Fail($"The server offers no entry fee of {options.Fee}; it offers {string.Join(", ", fees)}.");
        while (config.currentBidIndex < wanted) config.IncreaseBid();
        while (config.currentBidIndex > wanted) config.DecreaseBid();
        Console.WriteLine($"[autoplay] {options.Mode}, {options.Players} players, entry fee {options.Fee}: starting the search");
        start.Click();
        configured = true;
        return default;
    }

    private DriverStep Play(World world)
    {
        if (gui == null)
        {
            gui = world.FindComponent<GameGUIController>();
            board = world.FindComponent<LudoGameController>();
            if (gui == null || board == null) return default;
        }
        if (!gui.checkPlayerObjects) return sceneFrames > 60 * 60 ? Fail("The game scene never seated its players.") : default;
        if (!autoRoll)
        {
            foreach (var avatar in world.FindComponents<PlayerAvatarController>(includeInactive: true))
                if (avatar._Controller is { isMyDice: true } && avatar.AutoRollToggle is { } toggle) toggle.IsOn = true;
            autoRoll = true;
            Console.WriteLine($"[autoplay] seats: {string.Join(", ", gui.playerObjects.Select(p => p.name))}");
            return Screenshot("first-frame.png");
        }
        if (gui.FinishWindowActive)
        {
            finishFrames++;
            if (finishFrames < FinishSettleFrames) return default;
            if (finishFrames == FinishSettleFrames)
            {
                places = string.Join(", ", gui.playersFinished.Select(p => p.name));
                return Screenshot("end-of-game.png");
            }
            // Leaves through the window's button, as a player does, and waits in the menu for the balance.
            if (finishFrames == FinishSettleFrames + 1) gui.LeaveGame(true);
            return default;
        }
        board!.ChooseForLocalSeat();
        return default;
    }

    private DriverStep Done()
    {
        var balance = API.Instance.playerData?.amount;
        return new DriverStep(ExitCode: 0, Message: $"The online game ended; places: {places}. Balance {balanceBefore} before the game, {balance} after.");
    }

    private static Node? Shown(World world, string name) => world.Find(name) is { ActiveInHierarchy: true } node ? node : null;

    private DriverStep Screenshot(string name) =>
        options.ScreenshotFolder == null ? default : new DriverStep(ScreenshotPath: Path.Combine(options.ScreenshotFolder, name));

    private static DriverStep Fail(string message) => new(ExitCode: 1, Message: message);
}
