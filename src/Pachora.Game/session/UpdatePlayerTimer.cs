using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Game.Session;

/// <summary>
/// A board slot's turn clock: the ring that empties over one turn, its warning in the last seconds, the time-out,
/// and the row of missed-turn tokens. The ring of the seat holding the turn shows the match's turn clock, which
/// runs while the ring does, and a time-out costs the tokens the match says; hiding the ring (the turn moved on)
/// refills it.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    /// <summary>The fill below which the warning sounds: the last quarter, 5 s of a 20 s turn.</summary>
    public const float WarningFill = 0.25f;

    public float playerTime = 20f;

    /// <summary>Its children are the seat's missed-turn tokens.</summary>
    public Node? TurnObject;

    /// <summary>The ring, from 1 (full) to 0.</summary>
    public Image? timer;

    /// <summary>Never cleared, so a seat's warning sounds once in a game.</summary>
    public bool timeSoundsStarted;

    /// <summary>Entry 0 is the warning sound.</summary>
    public AudioSource?[] audioSources = [];

    /// <summary>The node carrying the turn manager.</summary>
    public Node? GUIController;

    public bool myTimer;

    public bool isLocalPlayer;

    public Node? AlertLastChance;

    public bool paused;

    private AudioSource? Warning => audioSources.Length > 0 ? audioSources[0] : null;

    protected override void Awake() => timer = Node.GetComponent<Image>();

    protected override void OnEnable() => timer = Node.GetComponent<Image>();

    protected override void OnDisable()
    {
        if (timer == null) return;
        timer.FillAmount = 1f;
        paused = false;
        Warning?.Stop();
    }

    protected override void Update()
    {
        if (!paused) updateClock();
    }

    /// <summary>One frame of the clock; the time-out when the ring is empty.</summary>
    public void updateClock()
    {
        if (timer == null) return;
        var gm = Gm;
        // A game with a cue would add its cue time here; this one has none.
        playerTime = gm.playerTime;
        if (Clock() is { } match)
        {
            // The ring runs, so the match's clock does.
            match.ResumeClock(Now);
            timer.FillAmount = (float)Math.Clamp(match.ClockRemaining(Now) / match.TurnTime, 0.0, 1.0);
        }
        else if (playerTime > 0f)
        {
            timer.FillAmount -= Time.DeltaTime / playerTime;
        }
        else
        {
            timer.FillAmount = 0f;
        }

        if (timer.FillAmount < WarningFill && !timeSoundsStarted)
        {
            Warning?.Play();
            timeSoundsStarted = true;
        }

        // One flag for all rings: the first time-out sets it, and only a restart clears it.
        if (timer.FillAmount > 0f || gm.stopTimer) return;
        TimeOut(gm);
    }

    public void Pause()
    {
        paused = true;
        Warning?.Stop();
        Clock()?.PauseClock(Now);
    }

    public void restartTimer()
    {
        paused = false;
        if (timer != null) timer.FillAmount = 1f;
        Gm.stopTimer = false;
        Clock()?.RestartClock(Now);
    }

    private TimeSpan Now => TimeSpan.FromSeconds(Time.Time);

    /// <summary>The running match when this ring is the one of the seat holding the turn there; null otherwise.</summary>
    private Match? Clock()
    {
        var gm = Gm;
        if (gm.miniGame is not IMatchBoard { HasMatch: true } board || gm.playerObjects is not { } seats) return null;
        var match = board.Match;
        if (match.IsOver || (uint)match.Current >= (uint)seats.Count) return null;
        return ReferenceEquals(seats[match.Current].timer, Node) ? match : null;
    }

    /// <summary>Shows <paramref name="left"/> tokens, as a saved game had them, with the last-chance notice for one.</summary>
    public void KeepTokens(int left)
    {
        if (TurnObject == null) return;
        for (var i = TurnObject.ChildCount - 1; i >= Math.Max(0, left); i--) TurnObject.GetChild(i).Destroy();
        AlertLastChance?.SetActive(left == 1);
    }

    /// <summary>Takes token <paramref name="index"/> away, as another device reported a missed turn of this seat.</summary>
    public void RemoveTurn(int index)
    {
        if (TurnObject == null || TurnObject.ChildCount == 0) return;
        if (index < 0 || index >= TurnObject.ChildCount)
        {
            World.Log.Warning($"RemoveTurn: no token {index} on '{Node.Name}' ({TurnObject.ChildCount} left).");
            return;
        }
        TurnObject.GetChild(index).Destroy();
    }

    private void TimeOut(GameManager gm)
    {
        Warning?.Stop();
        gm.stopTimer = true;
        var gui = GUIController?.GetComponent<GameGUIController>();
        var match = Clock();

        if (gm.offlineMode || (gm.isLocalMultiplayer && gm.isPlayingWithComputer))
        {
            // Against the computer nobody is asked to leave: the turn passes, whoever holds it.
            match?.TimeOut();
            gui?.SendFinishTurn();
            return;
        }

        // Online a remote player's device handles that player's own time-out; in pass-and-play every seat is
        // played at this device, so every ring does.
        var passAndPlay = gm.isLocalMultiplayer;
        if (!passAndPlay && (!myTimer || !isLocalPlayer)) return;
        var seat = gui?.GetCurrentPlayerIndex() ?? 0;
        var shown = TurnObject?.ChildCount ?? 0;
        // The match decides what the time-out costs; the tokens shown follow it.
        var left = match?.TimeOut() is { } cost ? Math.Min(cost.TokensLeft, Math.Max(0, shown - 1)) : Math.Max(0, shown - 1);
        if (shown > 0)
        {
            for (var i = shown - 1; i >= left; i--) TurnObject!.GetChild(i).Destroy();
            if (left == 1) AlertLastChance?.SetActive(true);
            SendTurnLost(seat, left);
        }
        if (left == 0)
        {
            if (passAndPlay)
            {
                AlertLastChance?.SetActive(false);
                // A seat at this device with no tokens left is out of the game, as a player who left the room.
                gui?.SeatTimedOut(seat);
                return;
            }
            var rooms = RoomServices.For(World);
            // Out by the rules, the player has nothing to rejoin: marked as gone by choice, the room is left and the
            // connection closed, and this device shows the end of its game instead of waiting for the room again.
            rooms.LocalPlayerIsInactive = true;
            rooms.LeaveRoom(becomeInactive: true);
            rooms.Disconnect();
            gui?.LocalSeatOut();
            return;
        }
        gui?.SendFinishTurn();
    }

    private void SendTurnLost(int seat, int token)
    {
        var content = PeerEvents.Encode(new TurnLost(seat, token, RoomServices.Stamp(World)));
        RoomServices.For(World).RaiseEvent((byte)EnumGame.TurnLost, content, true,
            RaiseEventOptions.Default with { Caching = EventCaching.AddToRoomCache });
    }
}
