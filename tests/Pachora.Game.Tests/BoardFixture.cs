using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

/// <summary>
/// A board with its pawns and dice on a headless device, seats made by hand and no turn manager, so the rules can
/// be tried one move at a time. Slot s is seat s.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture(MyGameMode mode = MyGameMode.Classic, int seats = 4, bool bots = true, int seed = 1, float frameTime = 0.05f)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, FrameTime = frameTime });
        Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.mode = mode;
            gm.isLocalMultiplayer = true;
            gm.isPlayingWithComputer = bots;
            gm.requiredPlayers = seats;
            var canvas = Host.World.CreateNode("Canvas");
            Board = BoardBuilder.Build(Host.World, canvas);
            Controller = Board.Controller;
            var seatList = new List<PlayerObject>();
            Dice = new GameDiceController[seats];
            for (var s = 0; s < seats; s++)
            {
                var seat = new PlayerObject($"P{s}", s == 0 ? "me" : $"_BOT{s - 1}", null);
                var widget = canvas.AddChild($"Seat{s}");
                Dice[s] = BoardBuilder.MakeDice(widget, $"Dice{s + 1}", s, Board, isMyDice: s == 0);
                seat.dice = Dice[s].Node;
                seat.pawns = Board.Pawns[s];
                seat.homeLockObjects = Board.HomeLocks[s];
                seatList.Add(seat);
            }
            gm.playerObjects = seatList;
            gm.currentPlayer = seatList[0];
            gm.myPlayerIndex = 0;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public BoardParts Board { get; private set; } = null!;

    public LudoGameController Controller { get; private set; } = null!;

    public GameDiceController[] Dice { get; private set; } = null!;

    public GameManager Game => Host.Run(() => GameManager.Instance);

    public LudoPawnController Pawn(int seat, int pawn) => Board.Pawns[seat][pawn].GetComponent<LudoPawnController>()!;

    /// <summary>Puts a pawn at a path entry at once, as a restored game does.</summary>
    public LudoPawnController Place(int seat, int pawn, int position)
    {
        var p = Pawn(seat, pawn);
        Host.Run(() => p.AddInstantly(position));
        return p;
    }

    /// <summary>The path entry of <paramref name="seat"/> that is the same square as entry <paramref name="entry"/> of <paramref name="ofSeat"/>.</summary>
    public int EntryOnSquareOf(int seat, int ofSeat, int entry)
    {
        var square = BoardGeometry.Path(ofSeat)[entry];
        var path = BoardGeometry.Path(seat);
        for (var i = 0; i < path.Count; i++)
            if (path[i] == square) return i;
        throw new ArgumentException($"Entry {entry} of seat {ofSeat} is not on seat {seat}'s path.");
    }

    public void SetTurn(int seat) => Host.Run(() => GameManager.Instance.currentPlayer = GameManager.Instance.playerObjects![seat]);

    /// <summary>A bot-style move of the pawn with the roll, stepped until every pawn is still.</summary>
    public void Move(LudoPawnController pawn, int roll, int frames = 200)
    {
        Host.Run(() =>
        {
            Controller.steps = roll;
            pawn.MakeMovePC();
        });
        Host.Step(frames);
    }

    public void Dispose() => Host.Dispose();
}
