/*
 * Checks the score the bot gives a candidate move and the pawn it picks from those scores. The
 * theory builds a small board for each Setup value and calls GetMoveScore directly. The fact hands
 * lists of pawns to ChooseBotPawn and compares the returned instance. Boards come from
 * BoardFixture with seat 1 holding the turn.
 */
using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class BotScoreTests
{
    public enum Setup
    {
        Yard,
        ToHome,
        ToSafe,
        ToOwn,
        ToOpponent,
        FromSafe,
        Plain,
        QuickAfterCapture,
    }

    [Theory]
    [InlineData(Setup.Yard, 6, 300)]
    [InlineData(Setup.Yard, 5, 0)]
    [InlineData(Setup.ToHome, 3, 1000)]
    [InlineData(Setup.ToSafe, 2, 400)]
    [InlineData(Setup.ToOwn, 2, 700)]
    [InlineData(Setup.ToOpponent, 2, 500)]
    [InlineData(Setup.FromSafe, 2, -100)]
    [InlineData(Setup.Plain, 2, 0)]
    [InlineData(Setup.QuickAfterCapture, 2, 500)]
    public void Move_scores_follow_the_first_rule_that_applies(Setup setup, int roll, int score)
    {
        // Quick mode is used just for the case that sets canEnterHome; the same move from 15 to 17
        // scores 0 in the Plain case and 500 here.
        using var f = new BoardFixture(setup == Setup.QuickAfterCapture ? MyGameMode.Quick : MyGameMode.Classic);
        f.SetTurn(1);
        var pawn = setup switch
        {
            Setup.Yard => f.Pawn(1, 0),
            Setup.ToHome => f.Place(1, 0, 53),
            Setup.ToSafe => f.Place(1, 0, 6),
            Setup.FromSafe => f.Place(1, 0, 8),
            _ => f.Place(1, 0, 15),
        };
        if (setup == Setup.ToOwn) f.Place(1, 1, 17);
        // Path entries are counted per seat, so seat 1's entry 17 is translated into seat 2's
        // entry on the same square.
        if (setup == Setup.ToOpponent) f.Place(2, 0, f.EntryOnSquareOf(2, 1, 17));
        if (setup == Setup.QuickAfterCapture) f.Host.Run(() => f.Game.playerObjects![1].canEnterHome = true);
        Assert.Equal(score, f.Host.Run(() => pawn.GetMoveScore(roll)));
    }

    [Fact]
    public void The_bot_takes_the_capture_over_leaving_the_yard_and_the_lowest_index_among_equals()
    {
        using var f = new BoardFixture();
        f.SetTurn(1);
        f.Place(1, 1, 15);
        f.Place(2, 0, f.EntryOnSquareOf(2, 1, 21));
        f.Place(1, 2, 30);
        f.Place(1, 3, 40);
        var best = f.Host.Run(() =>
        {
            // With a 6, pawn 1 goes from 15 to 21 and captures (500), which beats pawn 0 leaving
            // the yard (300).
            f.Controller.botPawns = [f.Pawn(1, 0), f.Pawn(1, 1), f.Pawn(1, 2), f.Pawn(1, 3)];
            return f.Controller.ChooseBotPawn(6);
        });
        Assert.Same(f.Pawn(1, 1), best);

        var tie = f.Host.Run(() =>
        {
            f.Controller.botPawns = [f.Pawn(1, 2), f.Pawn(1, 3)];
            return f.Controller.ChooseBotPawn(2);
        });
        Assert.Same(f.Pawn(1, 2), tie);
    }
}
