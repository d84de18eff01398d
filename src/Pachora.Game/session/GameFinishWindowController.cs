using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

namespace Pachora.Game.Session;

/// <summary>The end-of-game window: one line per seat, the placed players first in finishing order.</summary>
public sealed class GameFinishWindowController : Component
{
    public const string GameOverText = "Game Over";
    public const string YouWonText = "YOU WON";

    public Node? Window;

    // One entry per line of the window, line 0 at the top.
    public Node?[] AvatarsMain = [];
    public Image?[] AvatarsImage = [];
    public Text?[] Names = [];
    public Node?[] Backgrounds = [];
    public Node?[] PrizeMainObjects = [];
    public Text?[] prizeText = [];
    public Node?[] placeIndicators = [];

    public Text? GameStatusText;

    protected override void Awake()
    {
        foreach (var line in AvatarsMain) line?.SetActive(false);
    }

    /// <summary>
    /// Fills and opens the window: the placed players from the top, then the players still playing, who have no
    /// place of their own when there are several of them.
    /// </summary>
    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        ArgumentNullException.ThrowIfNull(playersFinished);
        ArgumentNullException.ThrowIfNull(otherPlayers);
        if (secondPlacePrize == 0) At(PrizeMainObjects, 1)?.SetActive(false);
        SetText(At(prizeText, 0), firstPlacePrize);
        SetText(At(prizeText, 1), secondPlacePrize);
        Window?.SetActive(true);

        var online = GameManager.Instance.payoutCoins > 0;
        var me = RoomServices.For(World).LocalActorNumber.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < playersFinished.Count; i++)
        {
            var player = playersFinished[i];
            ShowLine(i, player);
            if (!online)
            {
                if (GameStatusText != null) GameStatusText.Content = GameOverText;
            }
            else if (player.id == me)
            {
                At(Backgrounds, i)?.SetActive(true);
                if (i == 0 && GameStatusText != null) GameStatusText.Content = YouWonText;
            }
        }

        for (var k = 0; k < otherPlayers.Count; k++)
        {
            var line = playersFinished.Count + k;
            var player = otherPlayers[k];
            if (line == 1) At(PrizeMainObjects, 1)?.SetActive(false);
            ShowLine(line, player);
            if (online && player.id == me) At(Backgrounds, line)?.SetActive(true);
            // Several players still playing share the places that are left, so none of them shows one.
            if (otherPlayers.Count > 1) At(placeIndicators, line)?.SetActive(false);
        }
    }

    private void ShowLine(int line, PlayerObject player)
    {
        At(AvatarsMain, line)?.SetActive(true);
        if (At(AvatarsImage, line) is { } image && player.avatar != null) image.Sprite = player.avatar;
        if (At(Names, line) is { } name) name.Content = player.name;
    }

    private static void SetText(Text? text, int value)
    {
        if (text != null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    private static T? At<T>(T?[] array, int index) where T : class => index >= 0 && index < array.Length ? array[index] : null;
}
