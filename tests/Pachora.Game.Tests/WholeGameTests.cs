/*
 * Plays batches of whole games through GameSimulator from fixed seeds and checks the totals each
 * run returns. The theory runs on the rows built by Kinds, one test replays a run for a rare
 * ending, and the last compares runs by their seeds. The tests share no state, since each run gets
 * its own options and simulator.
 */
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class WholeGameTests
{
    /// <summary>
    /// Gives four rows per mode, 2 or 4 players with and without the computer, so a value added to
    /// MyGameMode is tested with no change here.
    /// </summary>
    public static TheoryData<int, MyGameMode, bool> Kinds()
    {
        var data = new TheoryData<int, MyGameMode, bool>();
        foreach (var players in new[] { 2, 4 })
            foreach (var mode in Enum.GetValues<MyGameMode>())
                foreach (var computer in new[] { true, false })
                    data.Add(players, mode, computer);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_seeded_game_ends_with_no_pawn_lost_or_doubled_and_no_third_six(int players, MyGameMode mode, bool computer)
    {
        var options = new SimulationOptions { Games = 12, Players = players, Mode = mode, AgainstComputer = computer, Seed = 40 + players, FrameTime = 0.25f };
        var result = new GameSimulator(options) { CheckInvariants = true }.Run();

        Assert.Equal(options.Games, result.finished);
        Assert.InRange(result.maxSixesInARow, 1, 2);
        // The forced six keeps runs without a six short; each time six is an own gap it waits one roll more.
        Assert.InRange(result.maxRollsWithoutSix, 7, 40);
        Assert.Equal(result.rolls, result.rollCounts.Sum());
        // The places add up to one per game, not one per player: 12 games give 12 with two seats
        // and with four.
        Assert.Equal(options.Games, result.placesBySeat.Sum());
        if (mode == MyGameMode.Master) Assert.True(result.joints > 0);
        else Assert.Equal(0, result.joints);
        Assert.True(result.captures > 0);
    }

    [Fact]
    public void A_game_decided_while_a_captured_pawn_walks_back_counts_that_pawn_once_it_is_in_its_yard()
    {
        // Game 41 of this run ends with a pawn of the losing seat still on its way back to the yard.
        var options = new SimulationOptions { Games = 42, Players = 2, Mode = MyGameMode.Master, AgainstComputer = false, Seed = 7 };
        var result = new GameSimulator(options) { CheckInvariants = true }.Run();
        Assert.Equal(options.Games, result.finished);
    }

    [Fact]
    public void The_same_seed_plays_the_same_games()
    {
        static string Play(int seed)
        {
            var r = new GameSimulator(new SimulationOptions { Games = 5, Players = 4, Seed = seed }).Run();
            // One string compares these totals together, the lists by their values.
            return $"{r.rolls} {string.Join(',', r.rollCounts)} {r.captures} {r.turnsPerGame} {string.Join(',', r.placesBySeat)}";
        }
        Assert.Equal(Play(3), Play(3));
        // Without this, a simulator that ignored its seed would pass.
        Assert.NotEqual(Play(3), Play(4));
    }
}
