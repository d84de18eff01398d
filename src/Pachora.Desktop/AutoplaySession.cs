using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Desktop;

/// <summary>
/// "autoplay": a game against the computer in the window, the local seat on auto-roll (it then chooses as a bot
/// does), screenshots of its first frame, of the first capture, of the first joint and of the end-of-game window.
/// </summary>
internal sealed class AutoplaySession(AutoplayOptions options) : IWindowDriver
{
    // Frames the end-of-game window is given to pop in before it is captured.
    private const int FinishSettleFrames = 45;

    private PlayFabManager? manager;
    private GameGUIController? gui;
    private LudoGameController? board;
    private int frame;
    private int gameFrames;
    private int finishFrames;
    private bool captureTaken;
    private bool jointTaken;

    private string Shot(string name) => Path.Combine(options.ScreenshotFolder!, name);

    public void Start(World world)
    {
        world.Time.TimeScale = options.Speed;
        API.Instance.playerData = new PlayerData { username = "you", _id = "autoplay" };
        StaticGameVariablesController.GetOrCreate(world);
        manager = world.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
    }

    public DriverStep AfterFrame(World world)
    {
        frame++;
        if (frame == 1)
        {
            // As the menu does, once the matchmaking manager has started (it resets the game type when it starts).
            var gm = GameManager.Instance;
            gm.type = options.Players == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            gm.mode = options.Mode;
            gm.isColorSelected = options.Color;
            gm.nameMy = "You";
            manager!.PlayofflineMode();
            return default;
        }
        if (gui == null)
        {
            gui = world.FindComponent<GameGUIController>();
            board = world.FindComponent<LudoGameController>();
            if (gui == null || board == null)
                return frame > 120 ? new DriverStep(ExitCode: 1, Message: "The game scene did not open.") : default;
            foreach (var avatar in world.FindComponents<PlayerAvatarController>(includeInactive: true))
                if (avatar._Controller is { isMyDice: true } && avatar.AutoRollToggle is { } toggle) toggle.IsOn = true;
            return Screenshot("first-frame.png");
        }

        gameFrames++;
        if (gameFrames % 600 == 0)
            Console.WriteLine($"[autoplay] frame {gameFrames}, {world.Time.Time / 60f:F1} min of game time, turn {board!.TurnNumber}, {world.Time.UnscaledTime:F0} s in the window");
        if (gui.FinishWindowActive)
        {
            finishFrames++;
            if (finishFrames < FinishSettleFrames) return default;
            var shot = Screenshot("end-of-game.png");
            return shot with { ExitCode = 0, Message = $"The game ended after {world.Time.Time / 60f:F1} minutes of game time ({gameFrames} frames); places: {string.Join(", ", gui.playersFinished.Select(p => p.name))}." };
        }
        board!.ChooseForLocalSeat();
        if (!captureTaken && board!.Captures > 0)
        {
            captureTaken = true;
            return Screenshot("capture.png");
        }
        if (!jointTaken && board!.Joints > 0)
        {
            // Two pawns of one colour joined on a square ("2 Goti" games only).
            jointTaken = true;
            return Screenshot("joint.png");
        }
        if (world.Time.Time > options.MaxMinutes * 60f)
            return new DriverStep(ExitCode: 1, Message: $"The game did not end within {options.MaxMinutes} minutes of game time.");
        return default;
    }

    private DriverStep Screenshot(string name) =>
        options.ScreenshotFolder == null ? default : new DriverStep(ScreenshotPath: Shot(name));
}
