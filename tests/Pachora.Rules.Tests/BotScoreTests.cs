/*
 * Pins the bot's choice at three levels: the points MoveScore gives one move, the pawn
 * ChooseBotPawn picks from a mask of movable pawns, and the pawn a roll already settles through
 * AutoPawn. Boards are set up directly with PlacePawn and JoinPawns, so no earlier play affects a
 * score.
 */
namespace Pachora.Rules.Tests;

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
        JointToHome,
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
    [InlineData(Setup.JointToHome, 6, 1000)]
    public void Move_scores_follow_the_first_rule_that_applies(Setup setup, int roll, int score)
    {
        var m = Table.New(setup switch { Setup.QuickAfterCapture => MatchMode.Quick, Setup.JointToHome => MatchMode.Master, _ => MatchMode.Classic });
        // With the rolls above, 53 + 3 reaches home at 56, 6 + 2 reaches the safe entry 8, 8 + 2
        // leaves it, and 15 + 2 lands on 17.
        var at = setup switch { Setup.Yard => -1, Setup.ToHome => 53, Setup.ToSafe => 6, Setup.FromSafe => 8, _ => 15 };
        // A joint moves half the roll, so its 6 also takes it from 53 to 56.
        if (setup == Setup.JointToHome) at = 53;
        m.PlacePawn(1, 0, at);
        if (setup == Setup.ToOwn) m.PlacePawn(1, 1, 17);
        if (setup == Setup.ToOpponent) m.PlacePawn(2, 0, m.EntryOnSquareOf(2, 1, 17));
        if (setup == Setup.QuickAfterCapture) m.SetCanEnterHome(1, true);
        if (setup == Setup.JointToHome)
        {
            m.PlacePawn(1, 1, 53);
            m.JoinPawns(1, 0, 1);
        }
        Assert.Equal(score, m.MoveScore(1, 0, roll));
    }

    [Fact]
    public void The_bot_takes_the_capture_over_leaving_the_yard_and_the_lowest_index_among_equals()
    {
        var m = Table.New().With(1, 1, 15).With(1, 2, 30).With(1, 3, 40);
        // Seat 2's pawn stands on the square that seat 1 counts as entry 21, which pawn 1 reaches
        // from 15 with a 6.
        m.PlacePawn(2, 0, m.EntryOnSquareOf(2, 1, 21));
        Assert.Equal(1, m.ChooseBotPawn(1, 0b1111, 6));
        // Pawns 2 and 3 make plain moves, 30 to 32 and 40 to 42, so their scores tie.
        Assert.Equal(2, m.ChooseBotPawn(1, 0b1100, 2));
        // An empty mask yields -1, no pawn.
        Assert.Equal(-1, m.ChooseBotPawn(1, 0, 2));
    }

    [Fact]
    public void A_single_movable_pawn_and_a_joint_move_without_a_choice()
    {
        var single = Table.New().With(0, 0, 20);
        var roll = single.ApplyRoll(3);
        // Without a six the three yard pawns cannot move, which leaves pawn 0.
        Assert.Equal((1, 0), (roll.MovableCount, roll.AutoPawn));

        var joint = Table.New(MatchMode.Master).With(0, 2, 20).With(0, 3, 20);
        joint.JoinPawns(0, 3, 2);
        var even = joint.ApplyRoll(4);
        // The joint moves through its pawn that is not the main one.
        Assert.Equal((0b1100, 2), (even.MovableMask, even.AutoPawn));
        Assert.Equal(2, joint.BotChoice(even));
    }
}
