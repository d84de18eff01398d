using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>
/// The keys a desktop player expects: space or enter rolls the dice that may be rolled, 1 to 4 pick among the
/// highlighted pawns in pawn order, escape closes the window on top of the table or, with none open, does what the
/// leave button does. Keys go to a text field first; nothing on the board takes a key while a window covers it.
/// </summary>
public sealed class GameKeyboard : Component
{
    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    public LudoGameController? board;
    public Button? leaveButton;
    public GameGUIController? gui;

    private readonly List<LudoPawnController> choices = new(4);

    // Keys come as events, so the game pays nothing in the frames without one.
    protected override void OnEnable() => World.Input.KeyPressed += OnKey;

    protected override void OnDisable() => World.Input.KeyPressed -= OnKey;

    private void OnKey(Key key)
    {
        if (board == null) return;
        if (key == Key.Escape)
        {
            if (gui != null && gui.CloseTopDialog()) return;
            if (leaveButton is { Interactable: true, IsActiveAndEnabled: true }) leaveButton.Click();
            return;
        }
        if (gui is { BoardIsCovered: true }) return;
        // Only a seat played at this device takes keys: never a bot's, never another device's.
        var seat = Gm.currentPlayer;
        if (seat == null || (seat.isBot && Gm.isPlayingWithComputer)) return;
        if (key is Key.Space or Key.Enter)
        {
            if (board.DiceOf(seat)?.button is { Interactable: true, IsActiveAndEnabled: true } roll) roll.Click();
            return;
        }
        var pick = key switch
        {
            Key.D1 => 0,
            Key.D2 => 1,
            Key.D3 => 2,
            Key.D4 => 3,
            _ => -1,
        };
        if (pick < 0) return;
        choices.Clear();
        foreach (var pawn in board.PawnsOf(seat))
            if (pawn.highlight is { ActiveSelf: true } && pawn.button is { Interactable: true, IsActiveAndEnabled: true })
                choices.Add(pawn);
        if (pick < choices.Count) choices[pick].button!.Click();
    }
}
