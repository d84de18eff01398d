/*
 * Drives the turn clock by stepping a simulated host through games: each test builds a
 * SessionFixture, starts the game, advances time and reads back the current seat, the ring's fill
 * and the tokens. A turn lasts 20 seconds and the fill is the part of it left, so many checks sit
 * just before and just after that limit. Running out of time passes the turn, and in pass-and-play
 * it also costs the seat one of its three tokens. StartGame comes before the rings are looked up,
 * and calls that act on game objects go through f.Run.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class TurnTimerTests
{
    // alice sorts after the bots' ids, so in a two-seat game she is seat 1 and the other seat is 0.
    private const int Me = 1;
    private const int Other = 0;

    [Fact]
    public void In_a_computer_game_the_turn_passes_twenty_seconds_after_the_ring_was_shown()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);

        // After 19.9 of the 20 seconds the fill is 0.1 / 20 = 0.005, so the range requires a ring
        // that is almost empty but not yet at zero.
        f.Host.StepSeconds(19.9f);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        Assert.False(f.Game.stopTimer);
        Assert.InRange(ring.timer!.FillAmount, 0.001f, 0.01f);

        f.Host.StepSeconds(0.2f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        // The next turn starts with its own clock: a time-out in it counts again.
        Assert.False(f.Game.stopTimer);
        // Hidden with the turn, the ring is full again for the next turn.
        Assert.False(ring.Node.ActiveSelf);
        Assert.Equal(1f, ring.timer.FillAmount);
        Assert.True(f.Ring(Other).Node.ActiveSelf);
    }

    [Fact]
    public void Every_time_out_of_a_computer_game_passes_the_turn_and_the_warning_sounds_once_a_game()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Me));
        f.StartGame();
        var warning = f.Ring(Me).audioSources[0]!;
        // Counts only the plays of seat 1's own warning source, so other sounds of the game do not
        // change the number.
        int Warnings() => f.Host.Audio.Played.Count(p => p.Source == warning);

        // The warning is due 15 seconds into the turn: none at 14.9, one at 15.1, and the time-out
        // at 20 cuts it off.
        f.Host.StepSeconds(14.9f);
        Assert.Equal(0, Warnings());
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, Warnings());
        Assert.True(warning.IsPlaying);

        f.Host.StepSeconds(5f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.False(warning.IsPlaying);

        // Each round waits for the other seat to finish, then lets seat 1 run out again: 19.8
        // seconds stay inside the turn and 0.3 more make 20.1.
        for (var round = 0; round < 3; round++)
        {
            Assert.True(f.Host.StepUntil(() => f.Game.currentPlayer == f.Seat(Me), maxFrames: 4000), "The turn never came back.");
            Assert.InRange(f.Ring(Me).timer!.FillAmount, 0.99f, 1f);
            f.Host.StepSeconds(19.8f);
            Assert.Same(f.Seat(Me), f.Game.currentPlayer);
            f.Host.StepSeconds(0.3f);
            Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        }
        // Seat 1 has now timed out four times, once above and three times in the loop, yet the
        // count is still the one from its first turn.
        Assert.Equal(1, Warnings());
    }

    [Fact]
    public void Paused_time_does_not_count_and_a_restart_gives_a_full_turn()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);

        f.Host.StepSeconds(10f);
        // Games on this device pause through the turn manager as online games do, while a roll or a move is shown.
        f.Run(() => f.Gui.PauseTimers());
        Assert.True(ring.paused);
        // Ten seconds into the turn this is about 0.5, and it must not move while the ring is
        // paused.
        var fill = ring.timer!.FillAmount;
        // If paused time counted, 10 + 15 = 25 seconds would have ended the turn.
        f.Host.StepSeconds(15f);
        Assert.Equal(fill, ring.timer.FillAmount);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);

        // Restarting refills the ring and also lifts the pause. Only about 10 seconds were left
        // before it, so lasting another 19.9 shows that the full 20 came back.
        f.Run(() => ring.restartTimer());
        Assert.Equal(1f, ring.timer.FillAmount);
        Assert.False(ring.paused);
        f.Host.StepSeconds(19.9f);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        f.Host.StepSeconds(0.2f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
    }

    [Fact]
    public void A_pass_and_play_time_out_of_the_first_player_costs_a_token_and_passes_the_turn()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Me));
        var rooms = new RecordingRoomService();
        f.Run(() => f.Host.World.Services.Set<IRoomService>(rooms));
        f.StartGame();
        var ring = f.Ring(Me);

        f.Host.StepSeconds(20.1f);

        // The seat began with three tokens; the last one goes, and the first two keep their names
        // and order.
        Assert.Equal(2, ring.TurnObject!.ChildCount);
        Assert.Equal(["Token1", "Token2"], ring.TurnObject.Children.Select(c => c.Name));
        Assert.False(ring.AlertLastChance!.ActiveSelf);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        // Single fails on no match as well as on two, so one time-out must send exactly one
        // TurnLost event. Its text begins with the seat, here "1;2;".
        var lost = Assert.Single(rooms.Events, e => e.Code == (byte)EnumGame.TurnLost);
        Assert.StartsWith($"{Me};2;", (string)lost.Content!);
        Assert.True(lost.Reliable);
    }

    [Fact]
    public void The_ring_shows_the_matchs_turn_clock_and_the_match_keeps_the_tokens()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Me));
        f.Run(() => f.Host.World.Services.Set<IRoomService>(new RecordingRoomService()));
        f.StartGame();
        var ring = f.Ring(Me);
        var board = f.Host.World.FindComponent<Pachora.Game.Board.LudoGameController>()!;

        f.Host.StepSeconds(10f);
        // The match is asked with the world's own time, so its answer and the ring's fill belong
        // to the same moment: about 10 seconds left give 10 / 20 = 0.5, equal to three decimals.
        var left = f.Run(() => board.Match.ClockRemaining(TimeSpan.FromSeconds(f.Host.World.Time.Time)));
        Assert.InRange(left.TotalSeconds, 9.8, 10.1);
        Assert.Equal((float)(left.TotalSeconds / 20.0), ring.timer!.FillAmount, 3);

        f.Host.StepSeconds(10.2f);
        // The loss must show in both places, the match's count and the ring's token objects.
        Assert.Equal(2, f.Run(() => board.Match.Seat(Me).Tokens));
        Assert.Equal(2, ring.TurnObject!.ChildCount);
        Assert.Equal(Other, f.Run(() => board.Match.Current));
    }

    [Fact]
    public void In_pass_and_play_the_ring_of_every_seat_costs_that_seat_a_token_and_passes_the_turn()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Other));
        f.StartGame();

        f.Host.StepSeconds(20.1f);

        // Only the seat that ran out pays: seat 0 drops to two tokens while seat 1, whose turn has
        // just begun, keeps three.
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        Assert.Equal(2, f.Ring(Other).TurnObject!.ChildCount);
        Assert.Equal(3, f.Ring(Me).TurnObject!.ChildCount);
        Assert.Equal(2, f.Run(() => f.Board.Match.Seat(Other).Tokens));
        Assert.InRange(f.Ring(Me).timer!.FillAmount, 0.99f, 1f);

        // Now 40.1 seconds in all, two turns of 20, so seat 1 runs out and loses a token of its
        // own.
        f.Host.StepSeconds(20f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.Equal(2, f.Ring(Me).TurnObject!.ChildCount);
    }

    /// <summary>
    /// Each row gives the kind of game, the number of seats besides the first, and the mode.
    /// </summary>
    public static TheoryData<string, int, MyGameMode> IdleGames => new()
    {
        { "pass-and-play", 1, MyGameMode.Classic },
        { "pass-and-play", 3, MyGameMode.Master },
        // The bots play their turns; the person at the device never does.
        { "computer", 1, MyGameMode.Quick },
    };

    [Theory]
    [MemberData(nameof(IdleGames))]
    public void A_game_on_this_device_where_nobody_at_it_ever_plays_still_ends(string kind, int others, MyGameMode mode)
    {
        using var f = new SessionFixture(kind == "computer" ? SessionFixture.Computer(others, first: Me, mode: mode) : SessionFixture.PassAndPlay(others, first: 0));
        f.StartGame();
        var me = f.SeatOf(SessionFixture.LocalUser);
        var myTurnsMissed = 0;
        PlayerObject? last = null;
        // This condition watches as well as decides: it checks and records each change of turn it
        // sees, and returns true only once the finish window is up.
        var ended = f.Host.StepUntil(() =>
        {
            var current = f.Game.currentPlayer;
            // Players are compared by reference with the last one seen, so a turn is handled once
            // however many frames it lasts.
            if (current != null && !ReferenceEquals(current, last))
            {
                // Every turn, however the last one ended, starts with a whole ring.
                Assert.InRange(current.timer!.GetComponent<UpdatePlayerTimer>()!.timer!.FillAmount, 0.99f, 1f);
                // A turn counts as missed when it passes on from this seat, since nothing here
                // plays for it. One still running when the game ends is not counted.
                if (last != null && ReferenceEquals(last, f.Seat(me))) myTurnsMissed++;
                last = current;
            }
            return f.Gui.FinishWindowActive;
        }, maxFrames: 40_000);

        Assert.True(ended, $"The game never ended: turn of {f.Game.currentPlayer?.id}, active {f.Gui.ActivePlayersInRoom}, stopTimer {f.Game.stopTimer}.");
        Assert.True(f.FinishWindow.Window!.ActiveSelf);
        if (kind == "computer")
        {
            // Against the computer a time-out only passes the turn: the person keeps the seat to the end.
            Assert.True(myTurnsMissed >= 2, $"only {myTurnsMissed} missed turns were seen");
            Assert.False(f.Avatar(me).leftRoomObject!.ActiveSelf);
        }
        else
        {
            // In pass-and-play each seat has three missed turns; all but the last seat ran out of them and are out.
            Assert.Equal(1, f.Gui.ActivePlayersInRoom);
            var outOfTime = f.Gui.playerObjects.Where(p => p.AvatarObject!.GetComponent<PlayerAvatarController>()!.leftRoomObject!.ActiveSelf).ToList();
            // With three others there are four seats, so three must be marked as having left.
            Assert.Equal(others, outOfTime.Count);
            Assert.All(outOfTime, p => Assert.False(p.timer!.GetComponent<UpdatePlayerTimer>()!.AlertLastChance!.ActiveSelf));
            // The seat left at the table is the winner, and the window says so.
            var left = f.Gui.playerObjects.Single(p => !outOfTime.Contains(p));
            Assert.Equal(GameFinishWindowController.GameOverText, f.FinishWindow.GameStatusText!.Content);
            Assert.Equal(left.name + " won!", f.FinishWindow.ResultText!.Content);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_roll_made_late_in_the_turn_gives_the_whole_time_again_to_choose_and_the_clock_stands_while_it_is_shown(bool computer)
    {
        using var f = new SessionFixture(computer ? SessionFixture.Computer(1, first: Me) : SessionFixture.PassAndPlay(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);
        var dice = f.Board.DiceOf(f.Seat(Me))!;

        // 12 of 20 seconds are gone, so the fill is 8 / 20 = 0.4.
        f.Host.StepSeconds(12f);
        Assert.InRange(ring.timer!.FillAmount, 0.35f, 0.45f);
        f.Run(() => dice.button!.Click());
        // While the dice tumbles the clock stands.
        Assert.True(ring.paused);
        // The tumble is over when the animation node goes inactive. A fill near 1 then shows that
        // the clock was refilled, not resumed from 0.4.
        Assert.True(f.Host.StepUntil(() => !dice.diceAnim!.ActiveSelf, maxFrames: 100));
        Assert.InRange(ring.timer.FillAmount, 0.99f, 1f);
    }

    [Fact]
    public void RemoveTurn_takes_the_named_token_and_ignores_what_is_not_there()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1));
        f.StartGame();
        var ring = f.Ring(Other);
        var tokens = ring.TurnObject!;

        // The argument is a zero-based position, so 2 takes the last of three tokens.
        f.Run(() => ring.RemoveTurn(2));
        Assert.Equal(["Token1", "Token2"], tokens.Children.Select(c => c.Name));

        // Position 5 is past the end of the two tokens left, and the call changes nothing.
        f.Run(() => ring.RemoveTurn(5));
        Assert.Equal(2, tokens.ChildCount);

        // Each removal moves the next token to position 0 at once, so two calls empty the ring and
        // the third finds nothing to take.
        f.Run(() =>
        {
            ring.RemoveTurn(0);
            ring.RemoveTurn(0);
            ring.RemoveTurn(0);
        });
        Assert.Equal(0, tokens.ChildCount);
    }
}
