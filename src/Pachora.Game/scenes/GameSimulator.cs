using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Scenes;

/// <summary>
/// Plays whole games headless through the real scene and components, one device per game, every seat choosing as
/// the bot rule does: the seats a person would play are played by tapping their dice and the pawn a bot would pick.
/// The figures it gathers are the rules' own: rolls by face, sixes in a row, waits for a six, captures, joints.
/// </summary>
public sealed class GameSimulator
{
    private readonly SimulationOptions options;
    private readonly SimulationResult result = new();
    private readonly Dictionary<GameDiceController, (int Sixes, int SinceSix)> diceRuns = [];
    private long turns;
    private long frames;

    public GameSimulator(SimulationOptions options)
    {
        this.options = options;
        result.placesBySeat = new long[options.Players];
    }

    /// <summary>Checks after every frame that no pawn is lost or doubled; for tests, it costs time.</summary>
    public bool CheckInvariants { get; init; }

    /// <summary>Receives every finished game's record; null when nobody keeps them.</summary>
    public Action<GameRecord>? Record { get; init; }

    /// <summary>Receives a description of the board of every game that ran out of frames.</summary>
    public Action<string>? StuckReport { get; init; }

    public SimulationResult Run()
    {
        var elapsed = result.PlayAll(options, PlayOne);
        result.Complete(options, elapsed, turns);
        result.framesPerGame = Math.Round((double)frames / Math.Max(1, result.games), 1);
        return result;
    }

    private bool PlayOne(int seed)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Name = $"sim-{seed}", Seed = seed, FrameTime = options.FrameTime, RecordAudio = false });
        var world = host.World;
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(SceneNames.MenuScene, static _ => { });
        PlayFabManager manager = null!;
        host.Run(() =>
        {
            API.Instance.playerData = new PlayerData { username = "you", _id = "sim" };
            StaticGameVariablesController.GetOrCreate(world);
            manager = world.CreateNode("PlayFabManager").AddComponent<PlayFabManager>();
        });
        host.Step();
        host.Run(() =>
        {
            // As the menu does, after the matchmaking manager has started (it resets the type when it is made).
            var gm = GameManager.Instance;
            gm.type = options.Players == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            gm.mode = options.Mode;
            gm.nameMy = "You";
            // The players act at once, so only the coarse frames could run a clock out (a long walk back takes a
            // frame a square): the simulated turns have no time limit, as on the match alone.
            gm.playerTime = 1_000_000f;
            if (options.AgainstComputer) manager.PlayofflineMode();
            else manager.PlayOfflineWithReal();
            // The rolls come from the match's own source and the first seat from the seed, as on the match alone.
            gm.firstPlayerInGame = SimulationSeeds.FirstSeat(seed, gm.requiredPlayers);
            gm.matchSeed = SimulationSeeds.MatchSeed(seed);
        });
        host.Step();

        var gui = world.FindComponent<GameGUIController>() ?? throw new InvalidOperationException("The game scene has no turn manager.");
        var board = world.FindComponent<LudoGameController>() ?? throw new InvalidOperationException("The game scene has no board controller.");
        var record = Record == null ? null : GameRecord.Of(options, seed);
        host.Run(() =>
        {
            board.Rolled += OnRolled;
            if (record == null) return;
            board.Rolled += (_, value) =>
            {
                var gm = GameManager.Instance;
                record.Rolls.Add([gm.playerObjects!.IndexOf(gm.currentPlayer!), value, -1]);
            };
            board.Moved += move =>
            {
                if (record.Rolls.Count > 0 && record.Rolls[^1][0] == move.Seat && record.Rolls[^1][2] < 0) record.Rolls[^1][2] = move.Pawn % 4;
            };
        });
        PlayerObject? lastTurn = null;
        var used = 0;
        var gm = host.Run(() => GameManager.Instance);
        using (world.Enter())
        {
            for (; used < options.FrameBudget && !gui.FinishWindowActive; used++)
            {
                Act(board);
                host.Step();
                var current = gm.currentPlayer;
                if (current != null && !ReferenceEquals(current, lastTurn))
                {
                    turns++;
                    lastTurn = current;
                }
                if (CheckInvariants) CheckPawns(gui, settled: false);
            }
        }
        frames += used;
        diceRuns.Clear();
        if (!gui.FinishWindowActive)
        {
            if (StuckReport != null) StuckReport(host.Run(() => Describe(gui, board)));
            return false;
        }

        // A captured pawn may still be walking back to its yard when the last place is decided; it is counted once
        // it has arrived.
        var walking = host.Run(() => gui.playerObjects.SelectMany(s => s.pawns).Select(n => n?.GetComponent<LudoPawnController>()).Where(p => p != null).ToArray());
        host.StepUntil(() => !walking.Any(p => p!.IsMoving), maxFrames: 500);
        host.Run(() => CheckPawns(gui, settled: true));
        result.captures += board.Captures;
        result.joints += board.Joints;
        if (gui.playersFinished.Count > 0)
        {
            var winner = gui.playerObjects.IndexOf(gui.playersFinished[0]);
            if (winner >= 0 && winner < result.placesBySeat.Length) result.placesBySeat[winner]++;
        }
        if (record != null)
        {
            host.Run(() =>
            {
                var seats = gui.playerObjects;
                var places = gui.playersFinished.Select(p => seats.IndexOf(p)).ToList();
                places.AddRange(Enumerable.Range(0, seats.Count).Where(s => !places.Contains(s)));
                record.Places = [.. places];
                record.First = GameManager.Instance.firstPlayerInGame;
                record.Corners = GameRecord.RelativeCorners([.. seats.Select(s => board.PawnsOf(s)[0].slot)]);
                record.Captures = board.Captures;
                record.Joints = board.Joints;
            });
            Record!(record);
        }
        return true;
    }

    /// <summary>What the person holding the turn would do: roll a dice that may be rolled, or tap the bot's choice.</summary>
    private static void Act(LudoGameController board)
    {
        var gm = GameManager.Instance;
        var seat = gm.currentPlayer;
        if (seat == null || (seat.isBot && gm.isPlayingWithComputer)) return;
        var dice = seat.dice?.GetComponent<GameDiceController>();
        if (dice?.button is { Interactable: true, IsActiveAndEnabled: true } roll)
        {
            roll.Click();
            return;
        }
        var waiting = board.botPawns.Count >= 2 && board.botPawns.TrueForAll(p => p.highlight is { ActiveSelf: true });
        if (!waiting) return;
        var pick = board.ChooseBotPawn(board.steps);
        pick.button?.Click();
    }

    private static string Describe(GameGUIController gui, LudoGameController board)
    {
        var gm = GameManager.Instance;
        var lines = new List<string>
        {
            $"turn {gm.currentPlayer?.id} (#{board.TurnNumber}), active {gui.ActivePlayersInRoom}, finished [{string.Join(",", gui.playersFinished.Select(p => p.id))}], stopTimer {gm.stopTimer}, routines {gui.World.Scheduler.RunningRoutines}, calls {gui.World.Scheduler.PendingCalls}",
        };
        foreach (var seat in gui.playerObjects)
        {
            var dice = seat.dice?.GetComponent<GameDiceController>();
            var pawns = seat.pawns.Select(n => n!.GetComponent<LudoPawnController>()!).Select(p => $"{p.currentPosition}{(p.IsMoving ? "m" : "")}{(p.highlight!.ActiveSelf ? "h" : "")}");
            lines.Add($"  {seat.id}: home {seat.finishedPawns}, dice tappable {dice?.button?.Interactable}/{dice?.button?.Enabled}, steps {dice?.steps}, pawns {string.Join(" ", pawns)}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    private void OnRolled(GameDiceController dice, int value)
    {
        result.rolls++;
        result.rollCounts[value - 1]++;
        diceRuns.TryGetValue(dice, out var run);
        run = value == 6 ? (run.Sixes + 1, 0) : (0, run.SinceSix + 1);
        diceRuns[dice] = run;
        result.maxSixesInARow = Math.Max(result.maxSixesInARow, run.Sixes);
        result.maxRollsWithoutSix = Math.Max(result.maxRollsWithoutSix, run.SinceSix);
    }

    /// <summary>
    /// Every pawn is registered on at most one square, the one its position names; once the game has settled, every
    /// pawn on the board is registered and each seat's finished count equals its pawns on the home square.
    /// </summary>
    private static void CheckPawns(GameGUIController gui, bool settled)
    {
        var seen = new HashSet<LudoPawnController>();
        foreach (var seat in gui.playerObjects)
        {
            var home = 0;
            foreach (var node in seat.pawns)
            {
                var pawn = node!.GetComponent<LudoPawnController>()!;
                if (pawn.currentPosition < -1 || pawn.currentPosition >= pawn.path.Length)
                    throw new InvalidOperationException($"Pawn {node.Name} stands at {pawn.currentPosition}.");
                var registered = 0;
                foreach (var square in pawn.path)
                    foreach (var p in square.pawns)
                        if (p == pawn) registered++;
                if (registered > 1) throw new InvalidOperationException($"Pawn {node.Name} is registered {registered} times.");
                if (registered == 1 && pawn.Square?.pawns.Contains(pawn) != true)
                    throw new InvalidOperationException($"Pawn {node.Name} is registered away from its position {pawn.currentPosition}: on entry {Array.FindIndex(pawn.path, q => q.pawns.Contains(pawn))} (frame {GameManager.Instance.currentPlayer?.id}).");
                if (settled && pawn.currentPosition >= 0 && registered == 0)
                    throw new InvalidOperationException($"Pawn {node.Name} at {pawn.currentPosition} is on no square.");
                if (!seen.Add(pawn)) throw new InvalidOperationException($"Pawn {node.Name} belongs to two seats.");
                if (pawn.IsHome) home++;
            }
            if (settled && seat.finishedPawns != home)
                throw new InvalidOperationException($"Seat {seat.id} counts {seat.finishedPawns} pawns home but has {home}.");
        }
    }
}
