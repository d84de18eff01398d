using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Scenes;

/// <summary>The game scene: the background, the board and its pawns, the seats, and the turn manager.</summary>
public static class GameScene
{
    public const string Name = SceneNames.GameScene;

    public static readonly Vector2 CanvasSize = new(1280f, 720f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Kept across scenes once made; a game scene opened on its own makes it here.
        StaticGameVariablesController.GetOrCreate(world);

        var canvas = world.CreateNode("GameCanvas");
        canvas.Pivot = Vector2.Zero;
        canvas.Size = CanvasSize;
        var background = canvas.AddComponent<Image>();
        background.Sprite = Sprite.Named("background/game");
        background.RaycastTarget = false;

        SessionSounds.AddMusic(canvas);
        var board = BoardBuilder.Build(world, canvas);
        var gui = SeatsBuilder.Build(world, canvas, board);

        var controller = board.Controller;
        controller.GameGui = gui.Node;
        // Slot 0 is always the local player's corner, whatever kind of game is played.
        controller.dice[0] = gui.PlayersDices[0];
        controller.LocalMultiDice[0] = gui.PlayersLocalMultiDices[0];

        var keys = canvas.AddComponent<Session.GameKeyboard>();
        keys.board = controller;
        keys.leaveButton = canvas.FindInSubtree("LeaveButton")?.GetComponent<Button>();
        keys.gui = gui;

        Voice.VoiceControls.Build(canvas);
        // The small player menu over everything else.
        PlayerMenuBuilder.Build(world, canvas, gui);
    }
}
