using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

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

        f.Host.StepSeconds(19.9f);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        Assert.False(f.Game.stopTimer);
        Assert.InRange(ring.timer!.FillAmount, 0.001f, 0.01f);

        f.Host.StepSeconds(0.2f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.True(f.Game.stopTimer);
        // Hidden with the turn, the ring is full again for the next turn.
        Assert.False(ring.Node.ActiveSelf);
        Assert.Equal(1f, ring.timer.FillAmount);
        Assert.True(f.Ring(Other).Node.ActiveSelf);
    }

    [Fact]
    public void The_warning_sounds_once_a_game_and_later_time_outs_of_a_local_game_pass_nothing()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Me));
        f.StartGame();
        var warning = f.Ring(Me).audioSources[0]!;
        int Warnings() => f.Host.Audio.Played.Count(p => p.Source == warning);

        f.Host.StepSeconds(14.9f);
        Assert.Equal(0, Warnings());
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, Warnings());
        Assert.True(warning.IsPlaying);

        f.Host.StepSeconds(5f);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.False(warning.IsPlaying);

        Assert.True(f.Host.StepUntil(() => f.Game.currentPlayer == f.Seat(Me), maxFrames: 4000), "The turn never came back.");
        f.Host.StepSeconds(30f);
        // The rings of a local game are never restarted, so the flag of the first time-out holds for the game.
        Assert.Equal(1, Warnings());
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);
        Assert.True(f.Game.stopTimer);
    }

    [Fact]
    public void Paused_time_does_not_count_and_a_restart_gives_a_full_turn()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: Me));
        f.StartGame();
        var ring = f.Ring(Me);

        // Games on this device never pause through the turn manager.
        f.Run(() => f.Gui.PauseTimers());
        Assert.False(ring.paused);

        f.Host.StepSeconds(10f);
        f.Run(() => ring.Pause());
        var fill = ring.timer!.FillAmount;
        f.Host.StepSeconds(15f);
        Assert.Equal(fill, ring.timer.FillAmount);
        Assert.Same(f.Seat(Me), f.Game.currentPlayer);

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

        Assert.Equal(2, ring.TurnObject!.ChildCount);
        Assert.Equal(["Token1", "Token2"], ring.TurnObject.Children.Select(c => c.Name));
        Assert.False(ring.AlertLastChance!.ActiveSelf);
        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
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
        var left = f.Run(() => board.Match.ClockRemaining(TimeSpan.FromSeconds(f.Host.World.Time.Time)));
        Assert.InRange(left.TotalSeconds, 9.8, 10.1);
        Assert.Equal((float)(left.TotalSeconds / 20.0), ring.timer!.FillAmount, 3);

        f.Host.StepSeconds(10.2f);
        Assert.Equal(2, f.Run(() => board.Match.Seat(Me).Tokens));
        Assert.Equal(2, ring.TurnObject!.ChildCount);
        Assert.Equal(Other, f.Run(() => board.Match.Current));
    }

    [Fact]
    public void A_pass_and_play_ring_of_another_person_running_out_keeps_the_turn()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(1, first: Other));
        f.StartGame();

        f.Host.StepSeconds(25f);

        Assert.Same(f.Seat(Other), f.Game.currentPlayer);
        Assert.True(f.Game.stopTimer);
        Assert.Equal(3, f.Ring(Other).TurnObject!.ChildCount);
        Assert.Equal(3, f.Ring(Me).TurnObject!.ChildCount);
    }

    [Fact]
    public void RemoveTurn_takes_the_named_token_and_ignores_what_is_not_there()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1));
        f.StartGame();
        var ring = f.Ring(Other);
        var tokens = ring.TurnObject!;

        f.Run(() => ring.RemoveTurn(2));
        Assert.Equal(["Token1", "Token2"], tokens.Children.Select(c => c.Name));

        f.Run(() => ring.RemoveTurn(5));
        Assert.Equal(2, tokens.ChildCount);

        f.Run(() =>
        {
            ring.RemoveTurn(0);
            ring.RemoveTurn(0);
            ring.RemoveTurn(0);
        });
        Assert.Equal(0, tokens.ChildCount);
    }
}
