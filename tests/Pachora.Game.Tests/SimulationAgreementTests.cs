/*
 * Plays games through the simulators and compares what they record. One test runs equal options on
 * the match alone and on the scene and expects equal records in equal order. The other takes
 * recorded games and feeds their corners, first seat, seed and moves to a new Match, which must
 * give the same rolls and places.
 */
using System.Text.Json;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;
using Pachora.Rules;

namespace Pachora.Game.Tests;

public class SimulationAgreementTests
{
    public static TheoryData<int, MyGameMode, bool> Kinds() => WholeGameTests.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_scene_and_the_match_alone_play_the_same_rolls_moves_and_places(int players, MyGameMode mode, bool computer)
    {
        var options = new SimulationOptions { Games = 6, Players = players, Mode = mode, AgainstComputer = computer, Seed = 17 };
        var onMatch = new List<string>();
        var onScene = new List<string>();
        new MatchSimulator(options) { Record = r => onMatch.Add(JsonSerializer.Serialize(r, GameRecordContext.Default.GameRecord)) }.Run();
        new GameSimulator(options with { Scene = true }) { Record = r => onScene.Add(JsonSerializer.Serialize(r, GameRecordContext.Default.GameRecord)) }.Run();
        // Two empty lists would also be equal, so the count proves that games were recorded before
        // they are compared.
        Assert.Equal(options.Games, onMatch.Count);
        Assert.Equal(onMatch, onScene);
    }

    [Fact]
    public void A_written_game_replays_on_a_new_match_to_the_same_places()
    {
        var options = new SimulationOptions { Games = 3, Players = 4, Mode = MyGameMode.Master, AgainstComputer = false, Seed = 5 };
        var records = new List<GameRecord>();
        new MatchSimulator(options) { Record = records.Add }.Run();
        foreach (var record in records)
        {
            var seats = record.Corners.Select(c => new SeatSetup(c, c, SeatKind.Person)).ToArray();
            var match = new Match(new MatchSetup
            {
                Mode = Enum.Parse<MatchMode>(record.Mode),
                Kind = MatchKind.PassAndPlay,
                Seats = seats,
                FirstSeat = record.First,
                Seed = record.Seed,
            });
            // An entry holds the seat, its roll and the argument for Move; a negative third number
            // means that no move follows the roll.
            foreach (var entry in record.Rolls)
            {
                // A finished turn must be passed before Current is compared, or it would still
                // name the previous seat.
                if (match.Phase == MatchPhase.TurnOver) match.PassTurn();
                Assert.Equal(entry[0], match.Current);
                Assert.Equal(entry[1], match.Roll().Value);
                if (entry[2] >= 0) match.Move(entry[2]);
            }
            Assert.True(match.IsOver);
            Assert.Equal(record.Places, match.Places.ToArray().Select(p => (int)p));
        }
    }
}
