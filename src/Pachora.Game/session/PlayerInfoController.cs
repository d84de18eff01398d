/*
 * Fills and shows a window with one player's picture and name beside the logged-in account's
 * referral code and balance. Both ShowPlayerInfo overloads activate the window, set whether the
 * edit button shows, and hand over to FillData, which writes the widgets. Awake must run before
 * FillData replaces the picture, because it takes the fallback picture from the avatar image.
 */
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Session;

/// <summary>The player-info window opened by tapping a seat's avatar.</summary>
public sealed class PlayerInfoController : Component
{
    public Node? window;
    public Image? avatar;
    public Text? playername;
    public Text? ReferralCode;
    public Text? TotalEarningsValue;
    public Text? CurrentMoneyValue;
    public Text? GamesWonValue;
    public Text? WinRateValue;
    public Text? TwoPlayerWinsValue;
    public Text? FourPlayerWinsValue;
    public Text? FourPlayerWinsText;
    public Text? GamesPlayedValue;
    public Sprite? avatarSprite;
    public int index;
    public Sprite? defaultAvatar;
    public Node? addFriendButton;
    public Node? editProfileButton;
    public Node? EditButton;

    protected override void Awake()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.Node.SetActive(false);
            FourPlayerWinsText?.Node.SetActive(false);
        }
        // Replaces any value assigned earlier; without an avatar image the fallback is null.
        defaultAvatar = avatar?.Sprite;
    }

    /// <summary>
    /// Leaves the index field as it was, since the caller names no seat.
    /// </summary>
    public void ShowPlayerInfo(Sprite? avatarSprite, string name, MyPlayerData data)
    {
        editProfileButton?.SetActive(false);
        window?.SetActive(true);
        FillData(avatarSprite, name, data);
    }

    public void ShowPlayerInfo(int index)
    {
        var gm = GameManager.Instance;
        var seats = gm.playerObjects;
        // Index 0 passes even with no seat list, because its data comes from the manager's own
        // fields. With four seats, 1 to 3 pass and 4 throws before the window changes.
        if (index != 0 && (seats == null || index < 0 || index >= seats.Count))
            throw new ArgumentOutOfRangeException(nameof(index), index, "No seat with that index.");
        this.index = index;
        window?.SetActive(true);
        if (index == 0)
        {
            FillData(gm.avatarMy, gm.nameMy ?? "", gm.myPlayerData);
            editProfileButton?.SetActive(true);
            return;
        }
        editProfileButton?.SetActive(false);
        var seat = seats![index];
        FillData(seat.avatar, seat.name, gm.myPlayerData);
    }

    /// <summary>
    /// The picture and name are the tapped seat's; the referral code and balance are the logged-in account's, the
    /// only figures this device knows.
    /// </summary>
    public void FillData(Sprite? avatarSprite, string name, MyPlayerData data)
    {
        this.avatarSprite = avatarSprite;
        // A null picture shows the fallback, so the previously shown player's picture does not
        // linger.
        if (avatar != null) avatar.Sprite = avatarSprite ?? defaultAvatar;
        if (playername != null) playername.Content = name ?? "";
        var account = API.Instance.playerData;
        if (ReferralCode != null) ReferralCode.Content = account?.code ?? "";
        // With no account loaded this shows 0, and the code above is blank.
        if (TotalEarningsValue != null) TotalEarningsValue.Content = (account?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
