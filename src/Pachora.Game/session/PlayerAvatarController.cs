using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Game.Session;

/// <summary>A seat's avatar widget: name, picture, crown, place badge, the look of a player who left, auto-roll.</summary>
public sealed class PlayerAvatarController : Component, IAutoRollSwitch
{
    /// <summary>The seat's name label. It hides <see cref="Component.Name"/>, which is the node's name.</summary>
    public new Text? Name;

    public Image? Avatar;

    public Node? Timer;

    public Node? leftRoomObject;

    /// <summary>The widget body, shrunk when the player has left.</summary>
    public Node? MainObject;

    /// <summary>Shown on the first finisher.</summary>
    public Node? Crown;

    /// <summary>The place badge; its picture is entry place - 1 of <see cref="PositionSprites"/>.</summary>
    public Image? Position;

    public Sprite?[] PositionSprites = [];

    public Toggle? AutoRollToggle;

    Toggle? IAutoRollSwitch.AutoRollToggle => AutoRollToggle;

    public int CurrentIndex;

    /// <summary>The seat still plays.</summary>
    public bool Active = true;

    public bool finished;

    public AudioSource? PlayerLeftRoomAudio;

    public GameDiceController? _Controller;

    public Node? TurnHolder;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (!gm.isLocalMultiplayer || !gm.isPlayingWithComputer) return;
        // Against the computer only the person at the device may switch on automatic rolls.
        if (AutoRollToggle == null || _Controller is not { isMyDice: false }) return;
        AutoRollToggle.Node.SetActive(false);
        TurnHolder?.SetActive(false);
    }

    public void PlayerLeftRoom()
    {
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        Active = false;
        if (Name != null) Name.Content = "";
        if (MainObject != null) MainObject.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        leftRoomObject?.SetActive(true);
    }

    /// <summary>Shows the badge of place <paramref name="index"/> (1 for the first).</summary>
    public void setPositionSprite(int index)
    {
        if (Position == null) return;
        if (index < 1 || index > PositionSprites.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Places run from 1 to {PositionSprites.Length}.");
        Position.Sprite = PositionSprites[index - 1];
        Position.Node.SetActive(true);
    }

    public void PlayerFinishedGame()
    {
    }
}
