using System.Globalization;
using System.Numerics;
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

    /// <summary>Under the title: who won, and the local player's place or the coins won.</summary>
    public Text? ResultText;

    /// <summary>The panel, sized to the lines it shows; the title, the result and the buttons keep to its edges.</summary>
    public Node? Panel;

    /// <summary>The row of buttons at the panel's foot.</summary>
    public Node? Buttons;

    /// <summary>Starts the same kind of game again with the same seats; games on this device only.</summary>
    public Node? PlayAgainButton;

    public Node? LeaveButton;

    public WinCelebration? Celebration;

    /// <summary>The local player's seat id in games on this device (online it is the local actor number).</summary>
    public string LocalPlayerId = "";

    public const float LineHeight = 80f;

    /// <summary>The winner's name as the window says it, or null when nobody won.</summary>
    public string? Winner { get; private set; }

    /// <summary>The local player's place as the window says it; 0 when it has none.</summary>
    public int LocalPlace { get; private set; }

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
        // A game without a prize shows no prize at all, rather than a prize of 0.
        if (firstPlacePrize == 0) At(PrizeMainObjects, 0)?.SetActive(false);
        SetText(At(prizeText, 0), firstPlacePrize);
        SetText(At(prizeText, 1), secondPlacePrize);
        Window?.SetActive(true);

        var online = GameManager.Instance.payoutCoins > 0;
        var me = RoomServices.For(World).LocalActorNumber.ToString(CultureInfo.InvariantCulture);
        // Said even when nobody was placed: the last seat left after the others ran out of time.
        if (!online && GameStatusText != null) GameStatusText.Content = GameOverText;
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
        Layout(playersFinished.Count + otherPlayers.Count, online);
        SayResult(playersFinished, otherPlayers, firstPlacePrize, online, me);
    }

    private void Layout(int lines, bool online)
    {
        if (Panel == null) return;
        var height = 240f + LineHeight * Math.Max(1, lines);
        Panel.Size = Panel.Size with { Y = height };
        var top = -height / 2f;
        if (GameStatusText != null) GameStatusText.Node.LocalPosition = new Vector2(0f, top + 44f);
        if (ResultText != null) ResultText.Node.LocalPosition = new Vector2(0f, top + 86f);
        for (var i = 0; i < AvatarsMain.Length; i++)
            if (AvatarsMain[i] is { } line) line.LocalPosition = new Vector2(0f, top + 140f + LineHeight * i);
        if (Buttons != null) Buttons.LocalPosition = new Vector2(0f, height / 2f - 52f);
        // Online the room decides on another game; here the same seats can sit down again at once.
        PlayAgainButton?.SetActive(!online);
        if (LeaveButton != null && PlayAgainButton != null) LeaveButton.LocalPosition = new Vector2(online ? 0f : 120f, 0f);
    }

    /// <summary>Says who won and where the local player came, and celebrates a win of a player at this device.</summary>
    private void SayResult(List<PlayerObject> placed, List<PlayerObject> others, int prize, bool online, string actor)
    {
        var gm = GameManager.Instance;
        // The one seat still playing when the others are done or gone takes the next place; several share what is left.
        var winner = placed.Count > 0 ? placed[0] : others.Count == 1 ? others[0] : null;
        var localId = online ? actor : LocalPlayerId;
        var local = placed.Concat(others).FirstOrDefault(p => p.id == localId);
        // In pass-and-play everyone at the table is a local player, so the window names the winner alone.
        var passAndPlay = !online && !gm.isPlayingWithComputer;
        var place = local == null || passAndPlay ? 0 : placed.IndexOf(local) is >= 0 and var i ? i + 1 : others.Count == 1 ? placed.Count + 1 : 0;
        Winner = winner?.name;
        LocalPlace = place;
        string result;
        if (place == 1) result = prize > 0 ? $"You won {prize.ToString("N0", CultureInfo.InvariantCulture)} coins!" : "You won!";
        else if (winner == null) result = "";
        else if (place > 1) result = $"{winner.name} won. You came {Ordinal(place)}.";
        else result = $"{winner.name} won!";
        if (ResultText != null) ResultText.Content = result;
        if (Celebration != null && winner != null && (place == 1 || passAndPlay)) Celebration.Play();
    }

    public static string Ordinal(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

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
