using System.Collections;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Game.Board;

/// <summary>
/// The board controller: it owns the running match (the rules model), asks it for every roll, every movable pawn,
/// every move's outcome and every bot choice, moves a single choice at once, lets a bot choose among several, and
/// starts each kind of turn on the dice. The turn manager drives it as the running game.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame, IMatchBoard
{
    // The device's game state lives as long as the device, so each component looks it up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public Node?[] dice = new Node?[1];
    public Node?[] LocalMultiDice = new Node?[1];
    public Node? GameGui;
    public ITurnManager? gUIController;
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

    private Match? match;
    private List<PlayerObject>? matchSeats;
    // The board's turn the match last began a turn for, and the roll the match decided for it.
    private int matchTurn = -1;
    private RollResult pendingRoll;
    private int pendingRollTurn = -1;

    /// <summary>Raised after every roll drawn on this device, with the dice and the value shown.</summary>
    public event Action<GameDiceController, int>? Rolled;

    /// <summary>Raised after every move the match made on this board, with what it decided.</summary>
    public event Action<MoveResult>? Moved;

    /// <summary>
    /// Counts the turns begun on this board. Rolls, moves and delayed turn ends remember the turn they belong to and
    /// do nothing once it is over: in games on this device a time-out may pass the turn while a pawn still walks.
    /// </summary>
    public int TurnNumber { get; private set; }

    /// <summary>Pawns captured on this board since the scene started.</summary>
    public int Captures { get; internal set; }

    /// <summary>Joints formed on this board since the scene started.</summary>
    public int Joints { get; internal set; }

    protected override void Awake() => Gm.miniGame = this;

    private IRoomService? rooms;

    protected override void Start()
    {
        gUIController = GameGui?.GetComponent<ITurnManager>() ?? World.Find("GameGui")?.GetComponent<ITurnManager>();
        rooms = RoomServices.For(World);
        rooms.EventReceived += Receive;
        rooms.PlayerLeftForGood += ReceiveDeparture;
    }

    protected override void OnDestroy()
    {
        if (rooms != null)
        {
            rooms.EventReceived -= Receive;
            rooms.PlayerLeftForGood -= ReceiveDeparture;
        }
        var gm = Gm;
        if (ReferenceEquals(gm.miniGame, this)) gm.miniGame = null;
    }

    // The room's events in the order it sent them, waiting for the board to show the last one.
    // A player gone for good takes its place in the same line, as the room ordered it among its events.
    private readonly Queue<(byte Code, object? Content, int Sender, bool Departure)> inbox = new();

    /// <summary>Room events received and not yet shown.</summary>
    internal int PendingRoomEvents => inbox.Count;

    private void Receive(byte code, object? content, int sender) => inbox.Enqueue((code, content, sender, false));

    private void ReceiveDeparture(int actor) => inbox.Enqueue((0, null, actor, true));

    protected override void Update() => DispatchRoomEvents();

    /// <summary>
    /// Applies the room's events in order, each once the board has shown the one before: a pawn still walking is never
    /// sent on a second walk, and a turn never passes while the last move of it is still on its way. A device that
    /// lags behind the room catches up this way, event by event.
    /// </summary>
    internal void DispatchRoomEvents()
    {
        while (inbox.Count > 0 && !PawnsWalking())
        {
            var (code, content, sender, departure) = inbox.Dequeue();
            if (departure)
            {
                gUIController?.OnPlayerLeftRoom(sender);
                continue;
            }
            OnEvent(code, content, sender);
            gUIController?.OnEvent(code, content, sender);
        }
    }

    private bool PawnsWalking()
    {
        if (Gm.playerObjects is not { } seats) return false;
        foreach (var seat in seats)
            foreach (var pawn in PawnsOf(seat))
                if (pawn.IsMoving) return true;
        return false;
    }

    /// <summary>
    /// Another device's roll, move, pawn sent home or lost token, replayed on this board. A content that is not its
    /// layout, or names a seat or pawn this game does not have, is refused with a warning and changes nothing.
    /// </summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        if (eventcode is < EventCodes.DiceRoll or > EventCodes.TurnLost) return;
        var local = senderid == RoomServices.For(World).LocalActorNumber;
        // The room draws every roll and sends it back to the device that asked for it: that echo is this device's roll.
        if (local && !(Refereed && eventcode == EventCodes.DiceRoll)) return;
        var seats = Gm.playerObjects;
        if (!PeerEvents.TryDecode(eventcode, content, seats?.Count ?? 0, out var message, out var reason))
        {
            World.Log.Warning($"Room event {eventcode} from actor {senderid} refused: {reason}.");
            return;
        }
        switch (message)
        {
            case DiceRoll roll:
                if (local && roll.Seat != Gm.myPlayerIndex)
                {
                    World.Log.Warning($"Room event {eventcode} from this device refused: it names seat {roll.Seat}, not this device's.");
                    return;
                }
                gUIController?.PauseTimers();
                steps = roll.Value;
                if (Seen(nameof(DiceRoll), roll.Stamp)) return;
                if (Refereed) ApplyRoomRoll(roll.Seat, roll.Value);
                var dice = DiceOf(seats![roll.Seat]);
                dice?.RollDiceStart(roll.Value);
                if (local && dice != null) ReportRoll(dice, roll.Value);
                break;
            case PawnMove move:
                steps = move.Roll;
                if (Seen(nameof(PawnMove), move.Stamp)) return;
                PawnOf(seats![move.Seat], move.Pawn)?.MakeMovePC();
                break;
            case PawnRemove removal:
                PawnOf(seats![removal.Seat], removal.Pawn)?.GoToInitPosition(false);
                break;
            case TurnLost lost:
                if (Seen(nameof(TurnLost), lost.Stamp)) return;
                // The room took the token from its match: this board's match loses it too, so that it counts the
                // seat's tokens as the room does.
                if (Refereed && HasMatch && Match is { IsOver: false } m && m.Current == lost.Seat && m.Seat(lost.Seat).Tokens == lost.Token + 1) m.TimeOut();
                gUIController?.RemoveTurn(lost.Seat, lost.Token);
                // The room took a seat's last token: the seat is out of the game, as the room's match has it.
                if (Refereed && lost.Token == 0) gUIController?.SeatTimedOut(lost.Seat);
                break;
        }
    }

    /// <summary>
    /// Online the room referees the game: it draws every roll and plays the bot seats, and this board only shows
    /// what the room decided. Games on this device decide everything here.
    /// </summary>
    public bool Refereed => !Gm.isLocalMultiplayer;

    /// <summary>The room drew a roll for the seat holding the turn: the match applies it, as the room's match did.</summary>
    private void ApplyRoomRoll(int seat, int value)
    {
        if (Gm.playerObjects == null) return;
        var m = Match;
        SyncTurn(m);
        if (m.Current != seat || m.Phase != MatchPhase.AwaitRoll)
        {
            World.Log.Warning($"The room rolled {value} for seat {seat}, but the board's match awaits {m.Phase} of seat {m.Current}.");
            return;
        }
        pendingRoll = m.ApplyRoll(value);
        pendingRollTurn = TurnNumber;
        roomBotRoll = pendingRoll;
    }

    // The last roll the room drew, as the match applied it when it arrived.
    private RollResult roomBotRoll;

    /// <summary>
    /// A roll the room made for a bot seat has been shown. The match took it when it arrived, and the bot's move may
    /// have come since, so nothing is applied here: the dice only says when the roll moves nothing.
    /// </summary>
    internal void ShowRoomBotRoll(int value)
    {
        if (roomBotRoll.Value == value && roomBotRoll.MovableMask == 0 && Gm.currentPlayer is { } seat) DiceOf(seat)?.ShowNoMove();
    }

    // The duplicate filter: a message the cache delivers again is applied once.
    private bool Seen(string name, long stamp)
    {
        var key = (name, stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (CacheData.Contains(key)) return true;
        CacheData.Add(key);
        return false;
    }

    private LudoPawnController? PawnOf(PlayerObject seat, int pawn)
    {
        foreach (var p in PawnsOf(seat))
            if (p.index == pawn) return p;
        return null;
    }

    /// <summary>Finds and highlights the current seat's movable pawns and moves, or hands over, the choice.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        gUIController?.restartTimer();
        this.steps = steps;
        var gm = Gm;
        var online = !gm.isLocalMultiplayer;
        var roll = RollFor(steps);
        SixStepsCount = Match.SixesInTurn;
        nextShotPossible = Match.ExtraRoll;
        if (roll.ThirdSix)
        {
            // A third six in a row forfeits the turn. The generator never yields one, but a turn must never stall,
            // so games on this device pass it as they do when nothing can move.
            FinishTurnLater(online ? 1f : 0.3f);
            return;
        }

        var seat = gm.currentPlayer;
        LudoPawnController? last = null;
        if (seat != null)
        {
            foreach (var pawn in PawnsOf(seat))
            {
                if ((roll.MovableMask & (1 << pawn.index)) == 0 || pawn.IsMoving) continue;
                pawn.Highlight(true);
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
        if (seat != null) DiceOf(seat)?.ShowNoMove();
        gUIController?.PauseTimers();
        FinishTurnLater(online ? 1f : 0.3f);
    }

    /// <summary>
    /// For a player who lets the game play their seat (auto-roll rolls, this chooses): where several of the local
    /// seat's pawns wait for a tap, the one a bot would choose moves.
    /// </summary>
    public void ChooseForLocalSeat()
    {
        var gm = Gm;
        if (gm.currentPlayer is not { isBot: false } seat || gm.playerObjects is not { } seats || seats.IndexOf(seat) != gm.myPlayerIndex) return;
        if (botPawns.Count < 2 || !botPawns.TrueForAll(static p => p.highlight is { ActiveSelf: true })) return;
        ChooseBotPawn(steps).button?.Click();
    }

    /// <summary>The first movable pawn, in pawn order, with the highest move score.</summary>
    public LudoPawnController ChooseBotPawn(int steps)
    {
        if (botPawns.Count == 0) throw new InvalidOperationException("No pawn to choose from.");
        var mask = 0;
        foreach (var pawn in botPawns) mask |= 1 << pawn.index;
        var seat = botPawns[0].playerIndex;
        var choice = Match.ChooseBotPawn(seat, mask, steps);
        foreach (var pawn in botPawns)
            if (pawn.index == choice) return pawn;
        throw new InvalidOperationException("No pawn to choose from.");
    }

    /// <summary>
    /// The running match, made from the seats the first time it is asked for in a game: its pawns, joints and
    /// captures are taken from the board as it stands (a restored game places its pawns first).
    /// </summary>
    public Match Match
    {
        get
        {
            var seats = Gm.playerObjects ?? throw new InvalidOperationException("The game has no seats yet.");
            if (match != null && ReferenceEquals(matchSeats, seats)) return match;
            match = NewMatch(seats);
            matchSeats = seats;
            matchTurn = -1;
            pendingRollTurn = -1;
            return match;
        }
    }

    /// <summary>Whether the running game's match exists, without making it.</summary>
    public bool HasMatch => match != null && ReferenceEquals(matchSeats, Gm.playerObjects);

    /// <summary>Draws the current seat's roll from the match, which decides at once what it allows.</summary>
    internal int DrawRoll(GameDiceController dice)
    {
        var m = Match;
        SyncTurn(m);
        if (m.Phase != MatchPhase.AwaitRoll)
        {
            // The board asked for another roll in a turn whose roll stands: the turn begins again on the match.
            World.Log.Warning($"A roll was asked for at {m.Phase}; the turn of seat {m.Current} begins again.");
            BeginMatchTurn(m, m.Current);
        }
        pendingRoll = m.Roll();
        pendingRollTurn = TurnNumber;
        return pendingRoll.Value;
    }

    /// <summary>A roll shown on this board (drawn here, replayed from another device, restored), as the match applied it.</summary>
    private RollResult RollFor(int value)
    {
        var m = Match;
        if (pendingRollTurn == TurnNumber && pendingRoll.Value == value && m.Current == pendingRoll.Seat && m.LastRoll == value)
        {
            pendingRollTurn = -1;
            return pendingRoll;
        }
        SyncTurn(m);
        if (m.Phase == MatchPhase.AwaitRoll) return m.ApplyRoll(value);
        var seat = CurrentSeatIndex();
        return new RollResult(seat, value, seat < 0 ? 0 : m.MovableMask(seat, value), -1, false, m.Phase);
    }

    /// <summary>The match moves a pawn with a roll and decides the move's whole outcome; null when the rules refuse it.</summary>
    internal MoveResult? PlayMove(LudoPawnController pawn, int roll)
    {
        var m = Match;
        try
        {
            var result = m.Move(pawn.playerIndex, pawn.index, roll);
            Moved?.Invoke(result);
            return result;
        }
        catch (Exception e) when (e is MatchRuleException or ArgumentOutOfRangeException)
        {
            World.Log.Warning($"Pawn {pawn.index} of seat {pawn.playerIndex} does not move with a {roll}: {e.Message}");
            return null;
        }
    }

    // Grows whenever a pawn changes square. The drawing order is made again only when it has grown, or when the
    // pawns' layer no longer stands as the last ordering left it.
    private int boardVersion;
    private int orderedVersion = -1;
    private List<PlayerObject>? orderedSeats;
    private Node? orderedLayer;
    private int orderedChildOrder;
    private LudoPawnController[] orderedUp = [];
    private LudoPawnController[] orderedDown = [];
    private int orderedUpCount;
    private int orderedDownCount;

    internal void PawnChangedSquare() => boardVersion++;

    /// <summary>Whether the pawns of these seats, on this layer, need ordering again.</summary>
    internal bool OrderIsStale(List<PlayerObject> seats, Node? layer) => orderedVersion != boardVersion || !LayerAsOrdered(seats, layer);

    /// <summary>
    /// Whether ordering these pawns would change nothing: the layer stands as the last ordering left it, and that
    /// ordering put the same pawns above and below everything, in the same order.
    /// </summary>
    internal bool OrderStands(List<PlayerObject> seats, Node? layer, ReadOnlySpan<LudoPawnController> up, ReadOnlySpan<LudoPawnController> down) =>
        LayerAsOrdered(seats, layer) && up.SequenceEqual(orderedUp.AsSpan(0, orderedUpCount)) && down.SequenceEqual(orderedDown.AsSpan(0, orderedDownCount));

    private bool LayerAsOrdered(List<PlayerObject> seats, Node? layer) =>
        ReferenceEquals(orderedSeats, seats) && ReferenceEquals(orderedLayer, layer) && layer != null && layer.ChildOrderVersion == orderedChildOrder;

    /// <summary>The order was just made: it stands until a pawn changes square or the layer is rearranged.</summary>
    internal void OrderMade(List<PlayerObject> seats, Node? layer, ReadOnlySpan<LudoPawnController> up, ReadOnlySpan<LudoPawnController> down)
    {
        orderedVersion = boardVersion;
        orderedSeats = seats;
        orderedLayer = layer;
        Keep(up, ref orderedUp, out orderedUpCount);
        Keep(down, ref orderedDown, out orderedDownCount);
        orderedChildOrder = layer?.ChildOrderVersion ?? 0;
    }

    private static void Keep(ReadOnlySpan<LudoPawnController> pawns, ref LudoPawnController[] kept, out int count)
    {
        if (kept.Length < pawns.Length) kept = new LudoPawnController[Math.Max(Match.MaxPawns, pawns.Length)];
        pawns.CopyTo(kept);
        count = pawns.Length;
    }

    /// <summary>The pawn numbered seat × 4 + pawn in the match, or null.</summary>
    internal LudoPawnController? PawnAt(int pawn)
    {
        var seats = Gm.playerObjects;
        var seat = pawn / Match.PawnsPerSeat;
        if (seats == null || seat >= seats.Count) return null;
        foreach (var p in PawnsOf(seats[seat]))
            if (p.index == pawn % Match.PawnsPerSeat) return p;
        return null;
    }

    /// <summary>A seat left the game: the match sends its pawns home.</summary>
    public void SeatLeft(int seat)
    {
        if (HasMatch && seat >= 0 && seat < Match.SeatCount) Match.SeatLeft(seat);
    }

    /// <summary>A turn begins on the board: the match begins the same seat's turn at once, so it always knows whose it is.</summary>
    private void TurnBegan()
    {
        if (Gm.playerObjects != null) SyncTurn(Match);
    }

    /// <summary>The board's turn has moved on since the match last heard: the match begins the same seat's turn.</summary>
    private void SyncTurn(Match m)
    {
        var seat = CurrentSeatIndex();
        if (seat < 0 || (matchTurn == TurnNumber && m.Current == seat)) return;
        BeginMatchTurn(m, seat);
    }

    private void BeginMatchTurn(Match m, int seat)
    {
        matchTurn = TurnNumber;
        if (m.IsOver) return;
        if (m.Seat(seat).Active) m.BeginTurn(seat);
        else World.Log.Warning($"Seat {seat} holds the turn on the board but no longer plays in the match.");
    }

    private int CurrentSeatIndex()
    {
        var gm = Gm;
        return gm.playerObjects is { } seats && gm.currentPlayer is { } current ? seats.IndexOf(current) : -1;
    }

    private Match NewMatch(List<PlayerObject> seats)
    {
        var gm = Gm;
        var k = gm.isColorSelected;
        var setup = new SeatSetup[seats.Count];
        for (var s = 0; s < seats.Count; s++)
        {
            var pawns = PawnsOf(seats[s]);
            var corner = pawns.Length > 0 ? pawns[0].slot : MatchSetup.CornerOf(s, seats.Count);
            var colour = ((k - corner) % 4 + 4) % 4;
            // Online the room plays the bot seats, and its match knows them as bots.
            var kind = seats[s].isBot && (gm.isPlayingWithComputer || !gm.isLocalMultiplayer) ? SeatKind.Bot : SeatKind.Person;
            setup[s] = new SeatSetup(corner, colour, kind);
        }
        var seed = gm.matchSeed ?? ((ulong)(uint)World.Random.Range(int.MinValue, int.MaxValue) << 32 | (uint)World.Random.Range(int.MinValue, int.MaxValue));
        gm.matchSeed = null;
        var first = gm.currentPlayer is { } current ? Math.Max(0, seats.IndexOf(current)) : 0;
        var m = new Match(new MatchSetup
        {
            Mode = (MatchMode)gm.mode,
            Kind = !gm.isLocalMultiplayer ? MatchKind.Online : gm.isPlayingWithComputer ? MatchKind.Computer : MatchKind.PassAndPlay,
            Seats = setup,
            FirstSeat = first,
            Seed = seed,
            TurnTime = TimeSpan.FromSeconds(gm.playerTime > 0f ? gm.playerTime : MatchSetup.DefaultTurnSeconds),
            CaptureToEnterHome = gm.needToKillOpponentToEnterHome,
        });
        AdoptBoard(m, seats);
        return m;
    }

    /// <summary>Puts the pawns, joints and captures the board shows into a new match, in the order of arrival on each square.</summary>
    private void AdoptBoard(Match m, List<PlayerObject> seats)
    {
        var placed = new HashSet<LudoPawnController>();
        foreach (var seat in seats)
            foreach (var pawn in PawnsOf(seat))
                if (pawn.Square is { } square)
                    foreach (var p in square.pawns)
                        if (p.playerIndex >= 0 && p.playerIndex < seats.Count && p.currentPosition >= 0 && placed.Add(p))
                            m.PlacePawn(p.playerIndex, p.index, p.currentPosition);
        for (var s = 0; s < seats.Count; s++)
        {
            foreach (var pawn in PawnsOf(seats[s]))
            {
                if (pawn.currentPosition >= 0 && placed.Add(pawn)) m.PlacePawn(s, pawn.index, pawn.currentPosition);
                if (pawn is { mainInJoint: true, pawnInJoint: { } partner } && partner.playerIndex == s && partner.currentPosition == pawn.currentPosition)
                    m.JoinPawns(s, pawn.index, partner.index);
            }
            if (seats[s].canEnterHome) m.SetCanEnterHome(s, true);
        }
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
        TurnBegan();
        SixStepsCount = 0;
        Gm.diceShot = false;
        LocalDice()?.EnableShot();
    }

    public void setOpponentTurn()
    {
        TurnBegan();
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
            TurnBegan();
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
        TurnBegan();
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
