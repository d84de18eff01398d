using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Game.Board;

/// <summary>
/// A seat's dice: it asks the match for the roll (the match's generator avoids a roll onto one's own pawn where it
/// can, forces a six after a long wait and never gives a third six in a row), shows the rolling animation, and
/// starts and ends the seat's turn on the dice.
/// </summary>
public sealed class GameDiceController : Component, ISeatDice
{
    // The device's game state lives as long as the device, so each component looks it up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public const string RollAnimation = "RollDiceAnimation";

    public Sprite?[] diceValueSprites = new Sprite?[6];
    public Node? arrowObject;
    public Node? diceValueObject;
    public Node? diceAnim;
    public bool isMyDice;
    public Node? LudoController;
    public LudoGameController? controller;
    public int player = 1;
    public Button? button;
    public Node? notInteractable;
    public Node? highlightBoard;
    public Node? BackButton;

    /// <summary>Says that the roll shown lets the seat move nothing; it goes at the seat's next roll.</summary>
    public Node? noMoveObject;

    public int steps;
    public List<int> UpPriority = [.. Enumerable.Range(0, 32), .. Enumerable.Range(69, 7)];
    public List<int> DownPriority = [.. Enumerable.Range(32, 37)];
    public int diceIndex;
    public int nextSixAppearnce;
    public int aa;
    public int bb;

    private int rollTurn = -1;
    // The face the dice last came to rest on, kept in sight until the next roll; 0 before its first roll.
    private int shownValue;
    private bool[] isUp = [];
    private bool[] isDown = [];
    // Reused by every drawing-order call: each list's pawns in ascending square order, with their squares.
    private LudoPawnController[] upPawns = [];
    private int[] upSquares = [];
    private LudoPawnController[] downPawns = [];
    private int[] downSquares = [];

    int ISeatDice.Value => steps;

    /// <summary>True while the dice cannot be tapped.</summary>
    public bool isDiceRolled => button is not { Interactable: true };

    protected override void Awake()
    {
        button = Node.GetComponent<Button>();
        button?.OnClick.AddListener(RollDice);
    }

    protected override void Start()
    {
        controller = (LudoController ?? World.Find("GameSpecific"))?.GetComponent<LudoGameController>();
        if (button != null) button.Interactable = false;
        var gm = Gm;
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer) isMyDice = true;
        BuildPriorityLookup();
        diceAnim?.GetComponent<DiceController2>()?.Bind(this);
    }

    /// <summary>Draws a roll, starts the animation and, for an online person, tells the other devices.</summary>
    public void RollDice()
    {
        rollTurn = controller?.TurnNumber ?? -1;
        if (button != null) button.Interactable = false;
        if (BackButton is { ActiveSelf: false }) BackButton.SetActive(true);
        if (controller is { Refereed: true } && isMyDice)
        {
            // Online the room draws the roll: this is a request, and the room's answer starts the animation.
            arrowObject?.SetActive(false);
            controller.gUIController?.PauseTimers();
            SendRoll(shownValue is >= 1 and <= 6 ? shownValue : 1);
            return;
        }
        var v = Draw();
        if (v == 0) return;
        var gm = Gm;
        if (!gm.isLocalMultiplayer && isMyDice)
        {
            arrowObject?.SetActive(false);
            SendRoll(v);
        }
        controller?.ReportRoll(this, v);
    }

    /// <summary>Rolls like <see cref="RollDice"/> without telling anyone; the argument is not used. Nothing in the game calls it.</summary>
    public void RollDiceBot(int value)
    {
        if (button != null) button.Interactable = false;
        Draw();
    }

    /// <summary>Shows a six as the next value; the match's own counters decide the real rolls. Nothing in the game calls it.</summary>
    public void ResetPredictOutcome()
    {
        steps = 6;
    }

    /// <summary>Shows the rolling animation for a value already drawn.</summary>
    public void RollDiceStart(int value)
    {
        steps = value;
        rollTurn = controller?.TurnNumber ?? -1;
        noMoveObject?.SetActive(false);
        diceValueObject?.SetActive(false);
        if (diceAnim == null)
        {
            SetDiceValue();
            return;
        }
        diceAnim.SetActive(true);
        diceAnim.GetComponent<Animator>()?.Play(RollAnimation);
    }

    /// <summary>The end of the rolling animation: the face shows the value and the movable pawns are found.</summary>
    public void SetDiceValue()
    {
        ShowFace(steps);
        diceAnim?.SetActive(false);
        // A roll whose turn has passed meanwhile only shows its face.
        if (rollTurn != -1 && controller != null && rollTurn != controller.TurnNumber) return;
        controller?.gUIController?.restartTimer();
        if (controller is { Refereed: true } && !isMyDice)
        {
            // Another seat's roll, drawn by the room: its move or the end of its turn follows from the room.
            if (Gm.currentPlayer is { isBot: true }) controller.ShowRoomBotRoll(steps);
            return;
        }
        if (isMyDice || Gm.currentPlayer is { isBot: true })
            controller?.HighlightPawnsToMove(player, steps);
    }

    /// <summary>The dice's seat may roll (its turn begins, or it rolls again).</summary>
    public void EnableShot()
    {
        var gm = Gm;
        var current = gm.currentPlayer;
        if (current is { isBot: true } && !gm.isLocalMultiplayer) return;
        if (current is { isBot: true } && gm.isPlayingWithComputer)
        {
            controller?.BotTurn(false);
            return;
        }
        noMoveObject?.SetActive(false);
        if (current is { isBot: true })
        {
            SetTappable(true);
            arrowObject?.SetActive(true);
            highlightBoard?.SetActive(true);
            AutoRollCheck();
            return;
        }
        Vibrate();
        controller?.gUIController?.MyTurnSound?.Play();
        ShowLastFace();
        SetTappable(true);
        arrowObject?.SetActive(true);
        highlightBoard?.SetActive(true);
        AutoRollCheck();
    }

    /// <summary>A pass-and-play seat's turn begins.</summary>
    public void EnableOpponentLocal()
    {
        noMoveObject?.SetActive(false);
        controller?.BeginHandTurn();
        SetTappable(true);
        Vibrate();
        controller?.gUIController?.MyTurnSound?.Play();
        AutoRollCheck();
    }

    public void DisableShot()
    {
        ShowLastFace();
        SetTappable(false);
        arrowObject?.SetActive(false);
        highlightBoard?.SetActive(false);
    }

    /// <summary>The look of a dice whose seat does not hold the turn.</summary>
    public void EnableDiceShadow()
    {
        arrowObject?.SetActive(false);
        highlightBoard?.SetActive(false);
        // The last roll stays in sight until the next one, on every dice.
        ShowLastFace();
        if (TwoSeatsWithBots() && button != null) button.Enabled = false;
        AdjustPriority();
    }

    /// <summary>The look of the dice whose seat holds the turn.</summary>
    public void DisableDiceShadow()
    {
        arrowObject?.SetActive(true);
        highlightBoard?.SetActive(true);
        ShowLastFace();
        if (TwoSeatsWithBots() && button != null)
        {
            button.Enabled = true;
            button.Interactable = true;
        }
    }

    /// <summary>The seat's roll lets it move nothing: the dice says so beside its face.</summary>
    public void ShowNoMove() => noMoveObject?.SetActive(true);

    /// <summary>
    /// Automatic rolls were switched on: when it is this dice's seat's turn and the dice waits for its tap, it rolls
    /// now instead of from the next turn on.
    /// </summary>
    public void AutoRollNow()
    {
        var seat = Gm.currentPlayer;
        if (seat == null || !ReferenceEquals(seat.dice, Node) || button is not { Interactable: true, Enabled: true }) return;
        controller?.BotTurn(false);
        SetTappable(false);
    }

    /// <summary>Resumes a saved game in the middle of a turn, with its roll already shown.</summary>
    public void LoadPrevDice(int playerIndex, int value)
    {
        steps = value;
        SetTappable(false);
        arrowObject?.SetActive(false);
        ShowFace(value);
        controller?.HighlightPawnsToMove(playerIndex, value);
    }

    /// <summary>
    /// Pawns on the upper squares are drawn above everything, lowest square first; pawns on the lower squares below
    /// everything, the highest square lowest. Pawns in the yard keep their place.
    /// </summary>
    public void AdjustPriority()
    {
        var seats = Gm.playerObjects;
        if (seats == null) return;
        // Every dice orders the pawns at a turn change; once is enough while nothing has moved since.
        var layer = seats.Count > 0 && seats[0].pawns.Length > 0 ? seats[0].pawns[0]?.Parent : null;
        if (controller != null && !controller.OrderIsStale(seats, layer)) return;
        if (isUp.Length == 0) BuildPriorityLookup();
        var upCount = 0;
        var downCount = 0;
        foreach (var seat in seats)
            foreach (var pawn in PawnsOf(seat))
            {
                var square = pawn.SiblingIndex;
                if (square < 0) continue;
                if (square < isUp.Length && isUp[square]) Insert(ref upPawns, ref upSquares, ref upCount, pawn, square);
                else if (square < isDown.Length && isDown[square]) Insert(ref downPawns, ref downSquares, ref downCount, pawn, square);
            }
        var up = upPawns.AsSpan(0, upCount);
        var down = downPawns.AsSpan(0, downCount);
        // Most hops change no pawn's place in the order: the layer then stands as the last ordering left it.
        if (controller == null || !controller.OrderStands(seats, layer, up, down))
        {
            foreach (var pawn in up) pawn.Node.SetAsLastSibling();
            // Each to the front in turn: the highest square ends lowest.
            foreach (var pawn in down) pawn.Node.SetAsFirstSibling();
        }
        controller?.OrderMade(seats, layer, up, down);
    }

    // A pawn goes after those already on its square, so pawns on one square keep seat and pawn order.
    private static void Insert(ref LudoPawnController[] pawns, ref int[] squares, ref int count, LudoPawnController pawn, int square)
    {
        if (count == pawns.Length)
        {
            Array.Resize(ref pawns, Math.Max(Match.MaxPawns, count * 2));
            Array.Resize(ref squares, pawns.Length);
        }
        var at = count++;
        for (; at > 0 && squares[at - 1] > square; at--)
        {
            pawns[at] = pawns[at - 1];
            squares[at] = squares[at - 1];
        }
        pawns[at] = pawn;
        squares[at] = square;
    }

    private void ShowFace(int value)
    {
        if (value is >= 1 and <= 6) shownValue = value;
        if (diceValueObject == null) return;
        if (diceValueObject.GetComponent<Image>() is { } face && value is >= 1 and <= 6) face.Sprite = diceValueSprites[value - 1];
        diceValueObject.SetActive(true);
    }

    // A dice that has not rolled yet shows a blank body rather than a face it never rolled.
    private void ShowLastFace()
    {
        if (shownValue > 0) ShowFace(shownValue);
        else diceValueObject?.SetActive(false);
    }

    /// <summary>The face the dice shows at rest, 0 before its first roll.</summary>
    public int ShownValue => shownValue;

    /// <summary>The match draws and applies the roll; the dice mirrors its counters and starts the animation. 0: no roll.</summary>
    private int Draw()
    {
        if (controller == null)
        {
            World.Log.Warning($"Dice '{Node.Name}' has no board controller to roll for.");
            return 0;
        }
        var v = controller.DrawRoll(this);
        var m = controller.Match;
        ref readonly var seat = ref m.Seat(m.Current);
        diceIndex = seat.DiceIndex;
        nextSixAppearnce = seat.NextSix;
        aa = seat.SixRun;
        controller.nextShotPossible = false;
        controller.gUIController?.PauseTimers();
        RollDiceStart(v);
        return v;
    }

    private LudoPawnController[] PawnsOf(PlayerObject seat) =>
        controller?.PawnsOf(seat) ?? [.. seat.pawns.Select(n => n?.GetComponent<LudoPawnController>()).OfType<LudoPawnController>()];

    private bool TwoSeatsWithBots()
    {
        var gm = Gm;
        return gm.isPlayingWithComputer && gm.requiredPlayers == 2;
    }

    private void AutoRollCheck()
    {
        var avatar = Node.Parent?.GetComponent<IAutoRollSwitch>();
        if (avatar?.AutoRollToggle is not { IsOn: true }) return;
        controller?.BotTurn(false);
        SetTappable(false);
    }

    private void SetTappable(bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        if (on) button.Enabled = true;
    }

    private void Vibrate()
    {
        // The settings window's vibration switch: 1 means switched off; the sound switch has no say here.
        if (World.Preferences.GetInt(StaticStrings.VibrationsKey, 0) == 0) World.Services.TryGet<IVibrator>()?.Vibrate();
    }

    private void SendRoll(int value)
    {
        var seat = controller?.gUIController?.GetCurrentPlayerIndex() ?? 0;
        var content = PeerEvents.Encode(new DiceRoll(value, seat, RoomServices.Stamp(World)));
        RoomServices.For(World).RaiseEvent((byte)EnumGame.DiceRoll, content, true,
            RaiseEventOptions.Default with { Caching = EventCaching.AddToRoomCache });
    }

    private void BuildPriorityLookup()
    {
        isUp = new bool[BoardGeometry.SquareCount];
        isDown = new bool[BoardGeometry.SquareCount];
        foreach (var s in UpPriority) if (s >= 0 && s < isUp.Length) isUp[s] = true;
        foreach (var s in DownPriority) if (s >= 0 && s < isDown.Length) isDown[s] = true;
    }
}
