using System.Collections;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Session;

namespace Pachora.Game.Board;

/// <summary>
/// The board controller: finds the pawns that may move with a roll, moves a single choice at once, lets a bot
/// choose among several, and starts each kind of turn on the dice. The turn manager drives it as the running game.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame
{
    // The device's game state lives as long as the device, so each component looks it up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public Node?[] dice = new Node?[1];
    public Node?[] LocalMultiDice = new Node?[1];
    public Node? GameGui;
    public GameGUIController? gUIController;
    public Node?[] Pawns1 = [];
    public Node?[] Pawns2 = [];
    public Node?[] Pawns3 = [];
    public Node?[] Pawns4 = [];
    public Node? gameBoard;
    public Node? gameBoardScaler;
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int finishedPawns;
    public Sprite? BluePrefab;
    public Sprite? RedPrefab;
    public Sprite? YellowPrefab;
    public Sprite? GreenPrefab;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];
    public List<(string Name, string Stamp)> CacheData = [];

    private static readonly WaitForSeconds ChoiceWait = new(0.1f);

    private readonly Dictionary<PlayerObject, LudoPawnController[]> seatPawns = [];
    private readonly Dictionary<PlayerObject, GameDiceController?> seatDice = [];
    private LudoPawnController[] boardPawns = [];
    private PlayerObject[] boardPawnsSeats = [];

    /// <summary>Raised after every roll drawn on this device, with the dice and the value shown.</summary>
    public event Action<GameDiceController, int>? Rolled;

    /// <summary>
    /// Counts the turns begun on this board. Rolls, moves and delayed turn ends remember the turn they belong to and
    /// do nothing once it is over: in games on this device a time-out may pass the turn while a pawn still walks.
    /// </summary>
    public int TurnNumber { get; private set; }

    /// <summary>Grows whenever a pawn changes position; the drawing order is recomputed only when it has.</summary>
    public int BoardVersion { get; private set; }

    internal void PawnMoved(LudoPawnController pawn)
    {
        BoardVersion++;
        DrawingOrder.Moved(pawn);
    }

    /// <summary>The pawns' drawing order, kept up to date by the pawns that move.</summary>
    public DrawingOrder DrawingOrder { get; } = new();

    /// <summary>The seats and board version the drawing order was last computed for.</summary>
    internal List<PlayerObject>? OrderedSeats { get; set; }

    internal int OrderedVersion { get; set; } = -1;

    /// <summary>Pawns captured on this board since the scene started.</summary>
    public int Captures { get; internal set; }

    /// <summary>Joints formed on this board since the scene started.</summary>
    public int Joints { get; internal set; }

    protected override void Awake() => Gm.miniGame = this;

    protected override void Start()
    {
        gUIController = GameGui?.GetComponent<GameGUIController>() ?? World.Find("GameGui")?.GetComponent<GameGUIController>();
    }

    protected override void OnDestroy()
    {
        var gm = Gm;
        if (ReferenceEquals(gm.miniGame, this)) gm.miniGame = null;
    }

    /// <summary>Finds and highlights the current seat's movable pawns and moves, or hands over, the choice.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        gUIController?.restartTimer();
        this.steps = steps;
        var gm = Gm;
        var online = !gm.isLocalMultiplayer;
        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount >= 3)
            {
                // A third six in a row forfeits the turn. The generator never yields one, but a turn must never
                // stall, so games on this device pass it as they do when nothing can move.
                nextShotPossible = false;
                FinishTurnLater(online ? 1f : 0.3f);
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }

        var seat = gm.currentPlayer;
        LudoPawnController? last = null;
        if (seat != null)
        {
            foreach (var pawn in PawnsOf(seat))
            {
                if (!pawn.CheckIfCanMove(steps)) continue;
                botPawns.Add(pawn);
                last = pawn;
            }
        }

        var bot = seat is { isBot: true };
        var playedByBot = bot && gm.isPlayingWithComputer;
        if (botPawns.Count == 1)
        {
            if (bot && (online || gm.isPlayingWithComputer)) StartRoutine(movePawn(last!, false));
            else last!.MakeMove();
            return;
        }
        if (botPawns.Count == 2 && last!.pawnInJoint is { } partner)
        {
            var mover = !last.mainInJoint ? last : partner;
            if (playedByBot) StartRoutine(movePawn(mover, false));
            else mover.MakeMove();
            return;
        }
        if (botPawns.Count >= 2)
        {
            if (playedByBot) StartRoutine(movePawn(ChooseBotPawn(steps), true));
            return;
        }
        gUIController?.PauseTimers();
        FinishTurnLater(online ? 1f : 0.3f);
    }

    /// <summary>The first movable pawn, in pawn order, with the highest move score.</summary>
    public LudoPawnController ChooseBotPawn(int steps)
    {
        LudoPawnController? best = null;
        var bestScore = int.MinValue;
        foreach (var pawn in botPawns)
        {
            var score = pawn.GetMoveScore(steps);
            if (score <= bestScore) continue;
            bestScore = score;
            best = pawn;
        }
        return best ?? throw new InvalidOperationException("No pawn to choose from.");
    }

    public void Unhighlight()
    {
        Unhighlight(Pawns1);
        Unhighlight(Pawns2);
        Unhighlight(Pawns3);
        Unhighlight(Pawns4);
    }

    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        var turn = TurnNumber;
        if (delay) yield return ChoiceWait;
        if (turn == TurnNumber) pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    public void RollDiceWithDelay()
    {
        if (Gm.currentPlayer is { } seat) DiceOf(seat)?.RollDice();
        botCounter++;
    }

    public void setMyTurn()
    {
        TurnNumber++;
        SixStepsCount = 0;
        Gm.diceShot = false;
        LocalDice()?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        Gm.diceShot = false;
        LocalDice()?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotSupportedException("This board does not take shots.");

    public void BotTurn(bool first)
    {
        if (first)
        {
            TurnNumber++;
            SixStepsCount = 0;
        }
        var turn = TurnNumber;
        Invoke(nameof(RollDiceWithDelay), 0.3f, () =>
        {
            if (turn == TurnNumber) RollDiceWithDelay();
        });
    }

    /// <summary>A pass-and-play seat's turn begins: its dice waits for a tap.</summary>
    public void BeginHandTurn()
    {
        TurnNumber++;
        SixStepsCount = 0;
        Unhighlight();
    }

    private void FinishTurnLater(float delay)
    {
        var turn = TurnNumber;
        Invoke(nameof(sendFinishTurnWithDelay), delay, () =>
        {
            if (turn == TurnNumber) sendFinishTurnWithDelay();
        });
    }

    private static void Unhighlight(Node?[] pawns)
    {
        foreach (var node in pawns) node?.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    /// <summary>A seat's pawn components in pawn order, looked up once per seat.</summary>
    public LudoPawnController[] PawnsOf(PlayerObject seat)
    {
        if (seatPawns.TryGetValue(seat, out var pawns)) return pawns;
        pawns = [.. seat.pawns.Select(n => n?.GetComponent<LudoPawnController>()).OfType<LudoPawnController>()];
        seatPawns[seat] = pawns;
        return pawns;
    }

    /// <summary>Every seat's pawns in seat and pawn order, gathered once per seat list.</summary>
    internal LudoPawnController[] BoardPawns(List<PlayerObject> seats)
    {
        if (SameSeats(seats)) return boardPawns;
        boardPawns = [.. seats.SelectMany(PawnsOf)];
        boardPawnsSeats = [.. seats];
        return boardPawns;

        bool SameSeats(List<PlayerObject> now)
        {
            if (boardPawnsSeats.Length != now.Count) return false;
            for (var i = 0; i < now.Count; i++)
                if (!ReferenceEquals(boardPawnsSeats[i], now[i])) return false;
            return true;
        }
    }

    /// <summary>A seat's dice component, looked up once per seat.</summary>
    public GameDiceController? DiceOf(PlayerObject seat)
    {
        if (seatDice.TryGetValue(seat, out var dice) && (dice == null || ReferenceEquals(dice.Node, seat.dice))) return dice;
        dice = seat.dice?.GetComponent<GameDiceController>();
        seatDice[seat] = dice;
        return dice;
    }

    internal void ReportRoll(GameDiceController source, int value) => Rolled?.Invoke(source, value);

    /// <summary>The local player's dice: its seat's dice once the seats exist, else the first one the scene names.</summary>
    private GameDiceController? LocalDice()
    {
        var gm = Gm;
        var seats = gm.playerObjects;
        if (seats != null && gm.myPlayerIndex >= 0 && gm.myPlayerIndex < seats.Count && seats[gm.myPlayerIndex].dice != null)
            return DiceOf(seats[gm.myPlayerIndex]);
        var fallback = gm.isLocalMultiplayer ? LocalMultiDice.FirstOrDefault() : dice.FirstOrDefault();
        return fallback?.GetComponent<GameDiceController>();
    }
}
