using System.Collections;
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Game.Board;

/// <summary>
/// One pawn on the board: it asks the match whether it may move for a roll and to make its move, then shows what
/// the match decided: the walk square by square, the joint made or dissolved, the pawns captured walking back to
/// their yards, arrival home, and another roll or the end of the turn.
/// </summary>
public sealed class LudoPawnController : Component, ISeatPawn
{
    // The device's game state lives as long as the device, so each component looks it up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public AudioSource? killedPawnSound;
    public AudioSource? inHomeSound;

    /// <summary>The pawn's picture; its sprite's name ("01" to "04", after any folder) picks the trail colour.</summary>
    public Node? pawnTop;

    /// <summary>The marker shown on both pawns of a joint.</summary>
    public Node? pawnTopMultiple;

    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;

    /// <summary>The ring shown while the pawn may be tapped.</summary>
    public Node? highlight;

    public bool isOnBoard;
    public LudoGameController? ludoController;
    public LudoPathObjectController[] path = [];
    private int position = -1;

    /// <summary>Index into <see cref="path"/>; -1 in the yard.</summary>
    public int currentPosition
    {
        get => position;
        set
        {
            if (position == value) return;
            position = value;
            squareSibling = value >= 0 && value < path.Length ? path[value].SiblingIndex : -1;
            ludoController?.PawnChangedSquare();
        }
    }
    public float singlePathSpeed = 240f;
    public float MoveToStartPositionSpeed = 500f;
    public RectangleF rect;
    public Vector3 initScale = Vector3.One;
    public bool isMinePawn;
    public int index;

    /// <summary>The board corner (0..3) whose path the pawn follows.</summary>
    public int slot;

    public bool myTurn;
    public int playerIndex;
    public AudioSource[] sound = [];
    public Vector2 initPosition;
    public AudioSource? MarioSound;
    public bool canMakeJoint;
    public Node? BoardParentobj;
    public int currentAudioSource;

    /// <summary>The pawn's button: tapping a highlighted pawn moves it.</summary>
    public Button? button;

    private static readonly WaitForSeconds TurnEndWait = new(0.3f);

    private JointMove? jointMove;
    private bool highlighted = true;
    private int moveTurn;

    // What the match decided for the move this pawn is walking, shown when it arrives.
    private MoveResult? moveResult;

    public int CurrentPosition => currentPosition;

    int ISeatPawn.Index => index;

    /// <summary>A walk, a walk back or a hop to or from the yard is under way.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>The square the pawn stands on, or null in the yard.</summary>
    public LudoPathObjectController? Square => currentPosition >= 0 && currentPosition < path.Length ? path[currentPosition] : null;

    // Kept with the position: the drawing order reads it for every pawn at every hop.
    private int squareSibling = -1;

    public int SiblingIndex => squareSibling;

    public bool IsHome => path.Length > 0 && currentPosition == path.Length - 1;

    protected override void Start()
    {
        BoardParentobj ??= World.Find("ForgroundCanvas");
        ludoController ??= World.Find("GameSpecific")?.GetComponent<LudoGameController>();
        rect = Node.LocalRect;
        initScale = Node.LocalScale;
        initPosition = Node.LocalPosition;
        SetTappable(false);
        canMakeJoint = Gm.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int value) => playerIndex = value;

    public bool isProtectedArea() => Square?.isProtectedPlace ?? false;

    /// <summary>Whether the match lets the pawn move with this roll; a movable pawn is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        // A pawn still on its way (a move that outlived its turn, or a walk back) is not to be moved again.
        if (IsMoving) return false;
        if (!Controller.Match.CanMove(playerIndex, index, steps)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The local player's move with the board controller's roll; tells the other devices first.</summary>
    public void MakeMove()
    {
        var lc = Controller;
        // A pawn left highlighted by a turn that timed out belongs to a seat that no longer holds the turn.
        if (Gm.playerObjects is { } seats && playerIndex < seats.Count && !ReferenceEquals(Gm.currentPlayer, seats[playerIndex]))
        {
            Highlight(false);
            return;
        }
        var gm = Gm;
        if (lc.PlayMove(this, lc.steps) is not { } result)
        {
            Highlight(false);
            return;
        }
        SendMove(lc.steps);
        if (pawnInJoint != null) lc.steps /= 2;
        gm.diceShot = true;
        myTurn = true;
        lc.gUIController?.PauseTimers();
        lc.Unhighlight();
        StartMove(lc.steps, result);
    }

    /// <summary>The same move for bots and for moves replayed from another device: no message, not the local player's.</summary>
    public void MakeMovePC()
    {
        var lc = Controller;
        if (lc.PlayMove(this, lc.steps) is not { } result) return;
        if (pawnInJoint != null) lc.steps /= 2;
        myTurn = false;
        lc.gUIController?.PauseTimers();
        StartMove(lc.steps, result);
    }

    /// <summary>Leaves the square and walks <paramref name="steps"/> squares forward, alone.</summary>
    public void MoveBySteps(int steps)
    {
        if (currentPosition == -1) return;
        LeaveSquare();
        StartRoutine(Walk(steps));
    }

    /// <summary>From the yard to the start square.</summary>
    public void GoToStartPosition()
    {
        currentPosition = 0;
        ClearJoint();
        StartRoutine(LeaveYard());
    }

    /// <summary>Back into the yard; with <paramref name="isRemoved"/> the pawn first leaves its square.</summary>
    public void GoToInitPosition(bool isRemoved)
    {
        if (isRemoved && Square is { } square)
        {
            square.RemovePawn(this);
            RelayoutAfterLeaving(square);
        }
        StopAllRoutines();
        jointMove = null;
        moveResult = null;
        // Sent home from outside a move (a departure, a removal): the match hears of it.
        if (ludoController is { HasMatch: true } lc && playerIndex < lc.Match.SeatCount && lc.Match.Position(playerIndex, index) >= 0)
            lc.Match.PlacePawn(playerIndex, index, -1);
        killedPawnSound?.Play();
        isOnBoard = false;
        currentPosition = -1;
        ClearJoint();
        resetScale();
        StartRoutine(ReturnToYard());
    }

    private IEnumerator ReturnToYard()
    {
        IsMoving = true;
        yield return Hop(Node.LocalPosition, initPosition, MoveToStartPositionSpeed, pulse: false, playSound: false, adjustPriority: false);
        IsMoving = false;
    }

    /// <summary>The captured pawn's walk back along its path, then into its yard.</summary>
    public void BackToHome() => BackToHome(null);

    /// <summary>Ends the turn 0.3 seconds after the move.</summary>
    public IEnumerator CheckTurnDelay()
    {
        var gm = Gm;
        var turn = Controller.TurnNumber;
        if (gm.currentPlayer is { isBot: true }) Controller.Unhighlight();
        yield return TurnEndWait;
        if (turn == Controller.TurnNumber) Controller.gUIController?.SendFinishTurn();
    }

    /// <summary>Shows or hides the movable state.</summary>
    public void Highlight(bool active)
    {
        if (active)
        {
            highlighted = true;
            SetTappable(true);
            highlight?.SetActive(true);
            Node.LocalScale = initScale;
            var gm = Gm;
            var botTurn = gm.currentPlayer is { isBot: true } && gm.isPlayingWithComputer;
            if (button != null)
            {
                button.Interactable = !botTurn;
                button.Enabled = !botTurn;
            }
            return;
        }
        // Only a highlighted pawn has anything to undo; clearing every pawn is asked for at every move.
        if (!highlighted) return;
        highlighted = false;
        SetTappable(false);
        if (button != null) button.Enabled = false;
        highlight?.SetActive(false);
        if (currentPosition >= 0) CheckIfPawnInJoint();
    }

    /// <summary>Lays the pawn's square out again when it holds two or more pawns.</summary>
    public void CheckIfPawnInJoint()
    {
        if (Square is not { } square || square.pawns.Count < 2) return;
        // A joint is drawn as one pawn, never spread.
        if (square.pawns.Count == 2 && square.pawns[0].pawnInJoint == square.pawns[1])
        {
            foreach (var p in square.pawns)
            {
                p.resetScale();
                p.ReposPawnInCenter();
            }
            return;
        }
        RepositionPawns(square.pawns.Count, currentPosition);
    }

    /// <summary>Spreads the pawns of the square over a 30-unit strip, the local seat's pawns last, and shrinks them.</summary>
    public void RepositionPawns(int otherCount, int position)
    {
        if (otherCount < 2 || position < 0 || position >= path.Length) return;
        var square = path[position];
        var mine = Gm.myPlayerIndex;
        var order = square.layoutOrder;
        order.Clear();
        foreach (var p in square.pawns)
        {
            if (p.playerIndex == mine) order.Add(p);
            else order.Insert(0, p);
        }
        var centre = square.Node.LocalPosition;
        var step = 30f / otherCount;
        var f = 0.8f - (0.05f * otherCount + 0.05f);
        for (var a = 0; a < otherCount && a < order.Count; a++)
        {
            var p = order[a];
            p.UpdatePosition(new Vector2(centre.X - 15f + step * (a + 0.5f), centre.Y));
            p.Node.LocalScale = new Vector3(f * p.initScale.X, f * p.initScale.Y, 0f);
        }
    }

    public void ReposPawnInCenter()
    {
        if (Square is { } square) UpdatePosition(square.Node.LocalPosition);
    }

    public void resetScale() => Node.LocalScale = initScale;

    public void UpdatePosition(Vector2 pos) => Node.LocalPosition = pos;

    /// <summary>Places the pawn at once, without animation or rules, as a saved game is restored.</summary>
    public void AddInstantly(int currentPos)
    {
        currentPosition = currentPos;
        if (ludoController is { HasMatch: true } lc) lc.Match.PlacePawn(playerIndex, index, currentPos);
        if (currentPos == -1) return;
        isOnBoard = true;
        UpdatePosition(path[currentPos].Node.LocalPosition);
        path[currentPos].AddPawn(this);
    }

    /// <summary>Joins this pawn (the main one) with another on its square at once, as a saved game is restored.</summary>
    public void JoinInstantly(ISeatPawn pawn)
    {
        if (pawn is not LudoPawnController other || other == this || other.playerIndex != playerIndex || currentPosition < 0 || other.currentPosition != currentPosition) return;
        Link(this, other);
        if (ludoController is { HasMatch: true } lc) lc.Match.JoinPawns(playerIndex, index, other.index);
        CheckIfPawnInJoint();
    }

    /// <summary>The bot's score for moving this pawn with roll <paramref name="steps"/>, as the match scores it.</summary>
    public int GetMoveScore(int steps) => Controller.Match.MoveScore(playerIndex, index, steps);

    /// <summary>Arrival rules at the end of the last hop of a move.</summary>
    public void MoveFinished()
    {
        resetScale();
        if (currentPosition == -1) return;
        path[currentPosition].AddPawn(this);
        if (jointMove is { } joint)
        {
            jointMove = null;
            joint.Arrived++;
            if (joint.Arrived < 2) return;
            Arrive(joint.Main, joint.Other, joint.Result);
            return;
        }
        var decided = moveResult;
        moveResult = null;
        if (pawnInJoint != null && !mainInJoint) return;
        Arrive(this, null, decided);
    }

    /// <summary>The end of a captured pawn's walk back: the capturer's extra roll (once per capture), then the yard.</summary>
    public void AddInJail() => AddInJail(null);

    internal void BackToHome(CaptureBatch? batch)
    {

        MarioSound?.Play();
        StopAllRoutines();
        jointMove = null;
        moveResult = null;
        StartRoutine(WalkBack(batch));
    }

    private LudoGameController Controller =>
        ludoController ?? throw new InvalidOperationException($"Pawn '{Node.Name}' has no board controller.");

    private void StartMove(int steps, MoveResult result)
    {
        moveTurn = Controller.TurnNumber;

        if (isOnBoard && currentPosition >= 0)
        {
            if (pawnInJoint is { } partner) StartJointWalk(partner, steps, result);
            else
            {
                moveResult = result;
                MoveBySteps(steps);
            }
        }
        else
        {
            moveResult = result;
            GoToStartPosition();
        }
        isOnBoard = true;
    }

    private void StartJointWalk(LudoPawnController partner, int steps, MoveResult result)
    {
        var main = mainInJoint ? this : partner;
        var other = main == this ? partner : this;
        var move = new JointMove(main, other, result);
        // The pair leaves together, so neither is left behind as a lone remainder.
        var square = Square!;
        square.RemovePawn(this);
        square.RemovePawn(partner);
        RelayoutAfterLeaving(square);
        partner.jointMove = move;
        partner.myTurn = myTurn;
        partner.moveTurn = moveTurn;
        jointMove = move;
        partner.StartRoutine(partner.Walk(steps));
        StartRoutine(Walk(steps));
    }

    private void LeaveSquare()
    {
        var square = Square!;
        square.RemovePawn(this);
        if (pawnInJoint is { } partner && square.pawns.Contains(partner))
        {
            // Walking away alone dissolves the joint.
            partner.ClearJoint();
            ClearJoint();
        }
        RelayoutAfterLeaving(square);
    }

    private static void RelayoutAfterLeaving(LudoPathObjectController square)
    {
        if (square.pawns.Count >= 2)
        {
            square.pawns[0].CheckIfPawnInJoint();
        }
        else if (square.pawns.Count == 1)
        {
            var rest = square.pawns[0];
            rest.ClearJoint();
            rest.resetScale();
            rest.ReposPawnInCenter();
        }
    }

    private IEnumerator Walk(int steps)
    {
        IsMoving = true;
        for (var hop = 1; hop <= steps; hop++)
        {
            var from = path[currentPosition].Node.LocalPosition;
            currentPosition++;
            if (hop >= 2) StartTrail(path[currentPosition - 1]);
            yield return Hop(from, path[currentPosition].Node.LocalPosition, singlePathSpeed, pulse: true, playSound: true, adjustPriority: true);
        }
        IsMoving = false;
        MoveFinished();
    }

    private IEnumerator LeaveYard()
    {
        IsMoving = true;
        yield return Hop(Node.LocalPosition, path[0].Node.LocalPosition, MoveToStartPositionSpeed, pulse: false, playSound: true, adjustPriority: true);
        IsMoving = false;
        MoveFinished();
    }

    private IEnumerator WalkBack(CaptureBatch? batch)
    {
        IsMoving = true;
        var back = currentPosition;
        for (var i = 0; i < back; i++)
        {
            currentPosition--;
            if (currentPosition <= 0)
            {
                resetScale();
                AddInJail(batch);
                yield break;
            }
            Node.LocalScale = initScale * 1.1f;
            yield return Hop(Node.LocalPosition, path[currentPosition - 1].Node.LocalPosition, MoveToStartPositionSpeed + 500f, pulse: false, playSound: false, adjustPriority: false);
        }
    }

    private void AddInJail(CaptureBatch? batch)
    {
        if (batch != null)
        {
            batch.Walking--;
            if (batch.Walking == 0 && batch.HandlesTurn && batch.Turn == Controller.TurnNumber) CurrentDice()?.EnableShot();
        }
        GoToInitPosition(false);
    }

    /// <summary>One hop towards <paramref name="to"/>, a frame at a time, snapping when within 2 units.</summary>
    private IEnumerator Hop(Vector2 from, Vector2 to, float speed, bool pulse, bool playSound, bool adjustPriority)
    {
        if (playSound && sound.Length > 0)
        {
            sound[currentAudioSource % sound.Length].Play();
            currentAudioSource++;
        }
        var half = Vector2.Distance(from, to) / 2f;
        while (true)
        {
            yield return null;
            var dt = Time.DeltaTime;
            var pos = Node.LocalPosition;
            var left = Vector2.Distance(pos, to);
            var move = speed * dt;
            if (move >= left) pos = to;
            else pos += (to - pos) / left * move;
            Node.LocalPosition = pos;
            if (pulse)
            {
                var s = Node.LocalScale;
                var grow = left > half;
                var delta = grow ? 2.6f * dt : -2.6f * dt;
                var min = grow ? 0.61f : 0.6f;
                Node.LocalScale = new Vector3(Math.Clamp(s.X + delta, min, 1f), Math.Clamp(s.Y + delta, min, 1f), s.Z);
            }
            if (Vector2.Distance(pos, to) <= 2f) break;
        }
        Node.LocalScale = initScale;
        Node.LocalPosition = to;
        if (adjustPriority) CurrentDice()?.AdjustPriority();
    }

    /// <summary>Shows on arrival what the match decided when the move was made.</summary>
    private void Arrive(LudoPawnController arriving, LudoPawnController? partner, MoveResult? decided)
    {
        var gm = Gm;
        var lc = Controller;
        var gui = lc.gUIController;
        var square = arriving.path[arriving.currentPosition];
        var current = gm.currentPlayer;
        var mover = gm.playerObjects![arriving.playerIndex];
        // A move that outlived its turn (a time-out passed it) settles its square and its home count, nothing else.
        var stale = arriving.moveTurn != lc.TurnNumber;
        // Online the room plays the bots: every device counts a bot's pawns home, whoever holds the turn by the time
        // the walk ends, and the bot's next roll or the end of its turn come from the room.
        var roomBot = lc.Refereed && mover.isBot;
        var playsMover = roomBot || (stale ? mover.isBot || arriving.myTurn
            : (arriving.myTurn && gm.diceShot) || (current is { isBot: true } && ReferenceEquals(current, mover)));
        var handlesTurn = playsMover && !stale && !roomBot;
        var batch = new CaptureBatch(handlesTurn, lc.TurnNumber);
        if (decided is not { } result)
        {
            // A walk the match did not make (nothing in the game starts one): it only settles on its square.
            if (square.pawns.Count >= 2) arriving.CheckIfPawnInJoint();
            return;
        }

        if (result.JointDissolved)
        {
            partner?.ClearJoint();
            arriving.ClearJoint();
        }
        else if (partner != null)
        {
            Link(arriving, partner);
        }
        if (result.JointWith >= 0 && lc.PawnAt(result.JointWith) is { } joined)
        {
            Link(arriving, joined);
            lc.Joints++;
        }
        if (result.Captured)
        {
            if (!stale) lc.nextShotPossible = true;
            mover.canEnterHome = true;
            mover.homeLockObjects?.SetActive(false);
            // The latest to arrive walks back first, as the match took them. All are counted before any starts: a pawn
            // captured on its first square is back in its yard at once, and the roll waits for the last one.
            var victims = new List<LudoPawnController>(2);
            for (var i = square.pawns.Count - 1; i >= 0; i--)
                if (result.IsCaptured(Match.PawnIndex(square.pawns[i].playerIndex, square.pawns[i].index))) victims.Add(square.pawns[i]);
            batch.Walking = victims.Count;
            foreach (var p in victims) square.RemovePawn(p);
            foreach (var p in victims)
            {
                p.BackToHome(batch);
                lc.Captures++;
            }
        }

        if (square.pawns.Count >= 2) arriving.CheckIfPawnInJoint();

        if (arriving.IsHome)
        {
            arriving.inHomeSound?.Play();
            if (playsMover)
            {
                mover.finishedPawns += partner != null && partner.IsHome ? 2 : 1;
                if (mover.finishedPawns >= PawnsToWin(gm.mode))
                {
                    if (roomBot) gui?.SetFinishGame(mover.id, false);
                    else if (!stale) gui?.FinishedGame();
                    else gui?.SetFinishGame(mover.id, true);
                    return;
                }
                if (!stale) lc.nextShotPossible = true;
            }
        }

        if (stale) return;
        if (!handlesTurn)
        {
            gui?.restartTimer();
            return;
        }
        if (!lc.nextShotPossible)
        {
            arriving.StartRoutine(arriving.CheckTurnDelay());
        }
        else if (!result.Captured)
        {
            // After a capture the last captured pawn back in its yard enables the extra roll instead.
            CurrentDice()?.EnableShot();
            gui?.restartTimer();
        }
    }

    /// <summary>Pawns a seat must bring home to finish, by mode.</summary>
    public static int PawnsToWin(MyGameMode mode) => Match.PawnsToWin((MatchMode)mode);

    private static void Link(LudoPawnController main, LudoPawnController other)
    {
        main.pawnInJoint = other;
        main.mainInJoint = true;
        other.pawnInJoint = main;
        other.mainInJoint = false;
        main.pawnTopMultiple?.SetActive(true);
        other.pawnTopMultiple?.SetActive(true);
    }

    private void ClearJoint()
    {
        pawnInJoint = null;
        mainInJoint = false;
        pawnTopMultiple?.SetActive(false);
    }

    private GameDiceController? CurrentDice() =>
        Gm.currentPlayer is { } seat
            ? ludoController?.DiceOf(seat) ?? seat.dice?.GetComponent<GameDiceController>()
            : null;

    private void SetTappable(bool on)
    {
        if (pawnTop?.GetComponent<Image>() is { } picture) picture.RaycastTarget = on;
        if (button != null) button.Interactable = on;
    }

    private void StartTrail(LudoPathObjectController left)
    {
        if (BoardParentobj == null || ludoController == null) return;
        var sprite = TrailSprite();
        var at = left.Node.LocalPosition;
        var parent = BoardParentobj;
        Invoke("Trail", 0.11f, () =>
        {
            if (parent.IsDestroyed) return;
            // Faded dots are hidden, not destroyed: a game leaves thousands of them.
            Node? trail = null;
            for (var i = 0; i < parent.ChildCount && trail == null; i++)
                if (parent.GetChild(i) is { ActiveSelf: false } spare && spare.GetComponent<TrailEffect>() != null) trail = spare;
            if (trail == null)
            {
                trail = parent.AddChild("Trail");
                trail.Size = new Vector2(14f, 14f);
                trail.AddComponent<Image>().RaycastTarget = false;
                trail.SetActive(false);
                trail.AddComponent<TrailEffect>();
            }
            trail.LocalPosition = at;
            trail.LocalScale = Vector3.One;
            trail.GetComponent<Image>()!.Sprite = sprite;
            trail.SetActive(true);
        });
    }

    private Sprite? TrailSprite()
    {
        var name = pawnTop?.GetComponent<Image>()?.Sprite?.Name ?? "";
        var slash = name.LastIndexOf('/');
        var key = slash >= 0 ? name[(slash + 1)..] : name;
        var lc = ludoController!;
        return key switch
        {
            "02" => lc.RedPrefab,
            "03" => lc.GreenPrefab,
            "04" => lc.YellowPrefab,
            _ => lc.BluePrefab,
        };
    }

    private void SendMove(int steps)
    {
        var gm = Gm;
        if (gm.isLocalMultiplayer) return;
        var seat = Controller.gUIController?.GetCurrentPlayerIndex() ?? 0;
        var content = PeerEvents.Encode(new PawnMove(index, seat, steps, RoomServices.Stamp(World)));
        RoomServices.For(World).RaiseEvent((byte)EnumGame.PawnMove, content, true,
            RaiseEventOptions.Default with { Caching = EventCaching.AddToRoomCache });
    }
}
