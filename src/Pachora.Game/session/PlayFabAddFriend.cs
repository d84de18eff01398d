using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Session;

/// <summary>
/// The game scene's small player menu, opened from another seat's avatar: add that player as a friend, block him or
/// report him, all kept by the game server under the account the room service proved for his seat.
/// </summary>
public sealed class PlayFabAddFriend : Component
{
    public const string ShowAnimation = "ShowMenuAnimation";
    public const string HideAnimation = "hideMenuAnimation";
    public const string ReportReason = "Reported from a game";
    public const string AddedText = "Friend added.";
    public const string BlockedText = "Player blocked.";
    public const string ReportedText = "Player reported.";
    public const string FailedText = "That did not work. Try again.";

    public Node? menuObject;
    public Animator? animator;
    public Text? titleText;
    public Text? noticeText;
    public GameGUIController? gui;

    /// <summary>The seat slot the menu was opened for, and that seat's account and name; empty for none.</summary>
    public int slot = -1;
    public string targetId = "";
    public string targetName = "";

    /// <summary>Per seat slot, the button that opens the menu for that seat; shown while a person of an online game sits there.</summary>
    public Node?[] openButtons = new Node?[4];

    private static GameManager Gm => GameManager.Instance;

    protected override void Update()
    {
        for (var s = 1; s < openButtons.Length; s++)
            if (openButtons[s] is { } button)
            {
                var show = AccountOf(s).Id.Length > 0;
                if (button.ActiveSelf != show) button.SetActive(show);
            }
    }

    /// <summary>Opens the menu for the player in <paramref name="seatSlot"/>; nothing for the local seat, a bot or an offline game.</summary>
    public void showMenuFor(int seatSlot)
    {
        var (id, name) = AccountOf(seatSlot);
        if (id.Length == 0) return;
        slot = seatSlot;
        targetId = id;
        targetName = name;
        if (titleText != null) titleText.Content = name;
        Notice("");
        showMenu();
    }

    public void showMenu()
    {
        menuObject?.SetActive(true);
        Play(ShowAnimation);
    }

    public void hideMenu()
    {
        Play(HideAnimation);
        menuObject?.SetActive(false);
    }

    public void AddFriend() => Call(Friends.AddFriend, null, AddedText);

    public void Block() => Call(Friends.BlockPlayer, null, BlockedText);

    public void Report() => Call(Friends.ReportPlayer, ReportReason, ReportedText);

    /// <summary>The account id and name of the person in a seat slot of an online game, from the room service; empty for anyone else.</summary>
    public (string Id, string Name) AccountOf(int seatSlot)
    {
        if (Gm.offlineMode || gui == null || seatSlot <= 0 || seatSlot >= gui.PlayersDices.Length) return ("", "");
        var dice = gui.PlayersDices[seatSlot];
        var seat = gui.playerObjects.Find(p => dice != null && ReferenceEquals(p.dice, dice));
        if (seat == null || seat.isBot || !int.TryParse(seat.id, out var actor)) return ("", "");
        var player = RoomServices.For(World).CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == actor);
        return player?.CustomProperties.GetValueOrDefault(ActorKeys.AccountId) is string id && id.Length > 0 ? (id, player.NickName) : ("", "");
    }

    private async void Call(string endpoint, string? reason, string done)
    {
        hideMenu();
        if (targetId.Length == 0) return;
        var target = targetId;
        var ok = await Friends.CallAsync(API.Instance, endpoint, target, reason);
        if (ok && endpoint == Friends.BlockPlayer) Gm.blockedPlayers.Add(target);
        if (IsDestroyed) return;
        Notice(ok ? done : FailedText);
    }

    private void Notice(string text)
    {
        if (noticeText == null) return;
        noticeText.Content = text;
        noticeText.Node.SetActive(text.Length > 0);
    }

    private void Play(string name)
    {
        if (animator != null && animator.Has(name)) animator.Play(name);
    }
}
