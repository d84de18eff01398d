/*
 * Plays a pass-and-play game by keyboard until a roll offers a choice of pawns. Each pass of the
 * loop reads the current seat, then presses Space if its dice can be used, presses 2 if at least
 * two pawns are highlighted, or just steps a frame.
 */
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class GameKeyboardTests
{
    [Fact]
    public void Space_rolls_the_seat_at_the_table_and_a_number_moves_that_highlighted_pawn()
    {
        using var host = MenuDevice.AtTheMenu(seed: 11);
        host.Tap(MenuScene.PlayLocal);
        host.Step(2);
        var board = host.World.FindComponent<LudoGameController>()!;
        var rolls = 0;
        host.Run(() => board.Rolled += (_, _) => rolls++);

        var picked = false;
        // The frame limit ends the test with a message if no such roll ever comes.
        for (var frame = 0; frame < 20_000 && !picked; frame++)
        {
            var (tappable, highlighted) = host.Run(() =>
            {
                var seat = GameManager.Instance.currentPlayer;
                // Between turns there may be no current player; the loop then only steps on.
                if (seat == null) return (false, new List<LudoPawnController>());
                var dice = board.DiceOf(seat)?.button is { Interactable: true, IsActiveAndEnabled: true };
                var lit = board.PawnsOf(seat).Where(p => p.highlight is { ActiveSelf: true } && p.button is { Interactable: true }).ToList();
                return (dice, lit);
            });
            if (tappable)
            {
                var before = rolls;
                host.World.Input.PressKey(Key.Space);
                host.Step();
                Assert.Equal(before + 1, rolls);
                continue;
            }
            if (highlighted.Count >= 2)
            {
                // Key 2 stands for the second highlighted pawn, index 1, and no other highlighted
                // pawn may be moving afterwards.
                var second = highlighted[1];
                var from = second.currentPosition;
                host.World.Input.PressKey(Key.D2);
                host.Step(40);
                Assert.NotEqual(from, second.currentPosition);
                Assert.All(highlighted.Where(p => p != second), p => Assert.False(p.IsMoving));
                picked = true;
                continue;
            }
            host.Step();
        }
        Assert.True(picked, $"no roll ever gave two pawns to choose from ({rolls} rolls, turn {board.TurnNumber}, time {host.World.Time.Time})");
    }
}
