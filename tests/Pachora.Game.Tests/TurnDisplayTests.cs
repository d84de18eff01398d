using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

/// <summary>What the table says about the turn: whose it is, the last roll of each dice, a roll with no move, auto-roll.</summary>
public class TurnDisplayTests
{
    // alice sorts after the bots' ids, so she is the last seat.
    private static string Said(SessionFixture f) => f.Gui.turnStatus!.Shown;

    private static Color Pill(SessionFixture f) => f.Gui.turnStatus!.Back!.Color;

    private static Color PawnColour(SessionFixture f, int seat) =>
        f.Seat(seat).pawns[0]!.GetComponent<LudoPawnController>()!.pawnTop!.GetComponent<Image>()!.Sprite!.Name switch
        {
            "pawn/01" => Color.FromHex("#1E88E5"),
            "pawn/02" => Color.FromHex("#E53935"),
            "pawn/03" => Color.FromHex("#43A047"),
            _ => Color.FromHex("#FDD835"),
        };

    public static TheoryData<string, int, string[]> Turns => new()
    {
        { "computer", 1, ["Computer 1's turn", "Your turn"] },
        { "computer", 3, ["Computer 1's turn", "Computer 2's turn", "Computer 3's turn", "Your turn"] },
        { "pass-and-play", 3, ["Player 1's turn", "Player 2's turn", "Player 3's turn", "Your turn"] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_line_above_the_board_says_whose_turn_it_is_in_that_seats_colour(string kind, int others, string[] said)
    {
        using var f = new SessionFixture(kind == "computer" ? SessionFixture.Computer(others, first: 0, colour: 2) : SessionFixture.PassAndPlay(others, first: 0));
        f.StartGame();

        for (var seat = 0; seat <= others; seat++)
        {
            Assert.Equal(seat, f.Gui.currentPlayerIndex);
            Assert.Equal(said[seat], Said(f));
            Assert.Equal(PawnColour(f, seat), Pill(f));
            f.Run(() =>
            {
                if (f.Gui.playerObjects[seat].isBot) f.Gui.BotDelay();
                else f.Gui.SendFinishTurn();
            });
        }
        f.Run(() =>
        {
            foreach (var seat in f.Gui.playerObjects.Skip(1).ToList()) f.Gui.SetFinishGame(seat.id, true);
        });
        // With the game over nobody holds a turn.
        Assert.True(f.Gui.FinishWindowActive);
        Assert.False(f.Gui.turnStatus!.Node.ActiveSelf);
    }

    [Fact]
    public void A_dice_keeps_its_last_face_until_it_rolls_again_and_says_when_a_roll_moves_nothing()
    {
        using var f = new SessionFixture(SessionFixture.PassAndPlay(3, first: 0));
        f.StartGame();
        var dice = f.Board.DiceOf(f.Seat(0))!;
        // Before its first roll a dice shows no face it never rolled.
        Assert.False(dice.diceValueObject!.ActiveSelf);

        // With every pawn in the yard only a six moves: roll until a roll moves nothing.
        f.Run(() => dice.button!.Click());
        Assert.True(f.Host.StepUntil(() => !dice.diceAnim!.ActiveSelf, maxFrames: 100));
        var value = dice.steps;
        // The fixture's seed rolls no six first.
        Assert.NotEqual(6, value);
        Assert.True(dice.noMoveObject!.ActiveSelf);
        Assert.Equal(BoardBuilder.NoMoveText, dice.noMoveObject.GetComponentInChildren<Text>()!.Content);

        // The turn passes; the face stays on, as do the words, until this dice's seat plays again.
        Assert.True(f.Host.StepUntil(() => f.Gui.currentPlayerIndex == 1, maxFrames: 100));
        f.Host.Step(5);
        Assert.True(dice.diceValueObject.ActiveSelf);
        Assert.Equal($"dice/{value}", dice.diceValueObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.True(dice.noMoveObject.ActiveSelf);

        f.Run(() =>
        {
            for (var i = 1; i < 4; i++) f.Gui.BotDelay();
        });
        Assert.Equal(0, f.Gui.currentPlayerIndex);
        Assert.False(dice.noMoveObject.ActiveSelf);
        Assert.Equal($"dice/{value}", dice.diceValueObject.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void Auto_switched_on_in_the_seats_own_turn_rolls_at_once_and_says_what_it_does()
    {
        using var f = new SessionFixture(SessionFixture.Computer(1, first: 1));
        f.StartGame();
        var rolls = 0;
        f.Run(() => f.Board.Rolled += (_, _) => rolls++);
        var toggle = f.Avatar(1).AutoRollToggle!;

        f.Host.StepSeconds(2f);
        Assert.Equal(0, rolls);
        f.Host.Tap(toggle.Node);

        Assert.True(toggle.IsOn);
        Assert.Equal("Auto on: your dice rolls by itself", Said(f));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, rolls);

        // The note goes after a few seconds and the line says whose turn it is again.
        f.Host.StepSeconds(3f);
        Assert.EndsWith("turn", Said(f));
    }
}
