/*
 * Opens the save dialog, the leave question and a player's card over a running game and checks
 * that the turn clock, the bots and the keys stand still until the window is closed. Each test
 * starts a game through SessionFixture with a chosen first seat, counts rolls through the board's
 * Rolled event, and lets time pass with StepSeconds or Step. Comparing the turn ring's fill before
 * and after such a wait shows whether the clock ran.
 */
using Pachora.Engine;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

/// <summary>Windows over the table of a game on this device: the game stands still behind them.</summary>
public class BoardCoverTests
{
    // alice sorts after the bots' ids, so in a two-seat game she is seat 1 and the other seat is 0.
    private const int Me = 1;
    private const int Other = 0;

    [Fact]
    public void The_turn_clock_stands_while_the_save_dialog_is_open_and_runs_on_from_there_after_keep_playing()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);
        var rolls = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolls++);

        f.Host.StepSeconds(5f);
        f.Host.Tap("LeaveButton");
        Assert.True(f.Gui.SavingWindow!.ActiveSelf);
        var fill = ring.timer!.FillAmount;
        // After 5 s of a 20 s turn the ring is at 15 / 20 = 0.75; the range leaves room for whole
        // frames.
        Assert.InRange(fill, 0.72f, 0.76f);

        f.Host.StepSeconds(60f);
        Assert.Equal(fill, ring.timer.FillAmount);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        // The ring's turn object has three children while it is this seat's turn and two once the
        // turn has passed, as checked at the end.
        Assert.Equal(3, ring.TurnObject!.ChildCount);
        Assert.Equal(0, rolls);

        f.Host.Tap("KeepPlaying");
        Assert.False(f.Gui.SavingWindow.ActiveSelf);
        // The turn had about 15 s left when the dialog opened, and has them still.
        f.Host.StepSeconds(14.5f);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        // 14.5 s stays just inside the remaining 15 s and this further second goes past it. Had
        // the clock run on behind the dialog, or started again on closing, one of the two checks
        // would fail.
        f.Host.StepSeconds(1f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.Equal(2, ring.TurnObject.ChildCount);
    }

    [Fact]
    public void Leaving_a_computer_game_asks_first_and_the_bots_do_not_play_behind_the_question()
    {
        // A bot has the first turn, so it would roll during the 30 s wait if the question didn't
        // hold the game.
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Other));
        f.StartGame();
        var rolls = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolls++);

        f.Host.Tap("LeaveButton");
        Assert.True(f.Gui.LeaveDialog!.ActiveSelf);
        f.Host.StepSeconds(30f);
        Assert.Equal(0, rolls);
        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);

        f.Host.Tap("KeepPlaying");
        Assert.False(f.Gui.LeaveDialog.ActiveSelf);
        f.Host.StepSeconds(1f);
        Assert.True(rolls > 0, "the bot never rolled after the question was taken back");
    }

    [Fact]
    public void Escape_closes_the_window_on_top_before_anything_else_and_no_key_plays_behind_it()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Me));
        f.StartGame();
        var rolls = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolls++);

        f.Host.Press(Key.Escape);
        Assert.True(f.Gui.SavingWindow!.ActiveSelf);
        f.Host.Press(Key.Space);
        // Gives a roll that was merely delayed by some frames the time to show up.
        f.Host.Step(20);
        Assert.Equal(0, rolls);

        f.Host.Press(Key.Escape);
        Assert.False(f.Gui.SavingWindow.ActiveSelf);
        Assert.Equal(GameScene.Name, f.Host.World.Scenes.ActiveSceneName);
        f.Host.Press(Key.Space);
        // The same key rolls at once now, so it was the window that held it back before.
        Assert.Equal(1, rolls);
    }

    [Fact]
    public void A_players_card_over_the_board_stops_the_game_and_a_tap_beside_it_closes_it()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);

        f.Host.Tap(f.Avatar(Other).Avatar!.Node);
        Assert.True(f.Gui.PlayerInfoWindow!.ActiveSelf);
        var fill = ring.timer!.FillAmount;
        f.Host.StepSeconds(30f);
        Assert.Equal(fill, ring.timer.FillAmount);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);

        // A tap on the dimmed table beside the card (over the local dice, which must not roll).
        var rolls = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolls++);
        // The dice is the place where a tap falling through the window would do something, so this
        // one tap checks both the closing and the blocking.
        f.Host.Tap(HeadlessHost.CenterOf(f.Board.DiceOf(f.Seat(Me))!.Node));
        Assert.False(f.Gui.PlayerInfoWindow.ActiveSelf);
        Assert.Equal(0, rolls);
        f.Host.StepSeconds(1f);
        // The ring has to shrink again, which shows that closing the card lets the clock go on.
        Assert.True(ring.timer.FillAmount < fill);
    }
}
