/*
 * Sets up a local four-seat Classic game in a headless host, for benchmarks that call the rules
 * directly. The constructor fills in the GameManager, builds the board, then gives each seat a
 * dice and its pawns, and steps the host once. Callers place pawns through Pawn and do their work
 * inside Host.Run or an entered world scope.
 */
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;

namespace Pachora.Bench;

/// <summary>A built board with four seats and no turn manager, for measuring one rule at a time.</summary>
public sealed class RulesBoard : IDisposable
{
    public RulesBoard()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Name = "rules", Seed = 3 });
        Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.mode = MyGameMode.Classic;
            gm.isLocalMultiplayer = true;
            gm.isPlayingWithComputer = true;
            gm.requiredPlayers = 4;
            var canvas = Host.World.CreateNode("Canvas");
            Board = BoardBuilder.Build(Host.World, canvas);
            var seats = new List<PlayerObject>();
            Dice = new GameDiceController[4];
            for (var s = 0; s < 4; s++)
            {
                // Bot ids count from 0, one behind the seat: seat 1 is _BOT0 and seat 3 is _BOT2.
                var seat = new PlayerObject($"P{s}", s == 0 ? "me" : $"_BOT{s - 1}", null);
                Dice[s] = BoardBuilder.MakeDice(canvas.AddChild($"Seat{s}"), $"Dice{s + 1}", s, Board, s == 0);
                seat.dice = Dice[s].Node;
                seat.pawns = Board.Pawns[s];
                seats.Add(seat);
            }
            gm.playerObjects = seats;
            gm.currentPlayer = seats[0];
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Assigned inside the Host.Run callback, hence the null! start value.
    /// </summary>
    public BoardParts Board { get; private set; } = null!;

    public GameDiceController[] Dice { get; private set; } = null!;

    public LudoPawnController Pawn(int seat, int pawn) => Board.Pawns[seat][pawn].GetComponent<LudoPawnController>()!;

    public void Dispose() => Host.Dispose();
}
