using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Game.Wallet;

namespace Pachora.Game.Menu;

/// <summary>
/// The main menu's controller: the player count, mode and colour chosen on the menu go into the game state, the
/// two games on this device start from here, and the menu's small actions live here: the daily reward at start,
/// logout, the invitation to share, the store page, the rewarded video, the table choice and the name change.
/// </summary>
public sealed class InitMenuScript : Component
{
    // The device's game state lives as long as the device, so it is looked up once.
    private GameManager? gameManager;

    private GameManager Gm => gameManager ??= GameManager.Instance;

    /// <summary>The matchmaking manager the games start through; the scene hands it over, else it is looked up.</summary>
    public PlayFabManager? playFabManager;

    // The last choices, kept so that the menu shows them again after a game (which resets the game state) and at
    // the next start.
    public const string LastPlayersKey = "lastPlayers";
    public const string LastModeKey = "lastMode";
    public const string LastColourKey = "lastColour";

    /// <summary>Puts the last choices the preferences keep into the game state, before the menu shows them.</summary>
    public static void RestoreChoices(World world, GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gm);
        var prefs = world.Preferences;
        if (prefs.HasKey(LastPlayersKey)) gm.type = prefs.GetInt(LastPlayersKey, 0) == 1 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        if (prefs.HasKey(LastModeKey))
            gm.mode = prefs.GetInt(LastModeKey, 0) switch { 1 => MyGameMode.Quick, 2 => MyGameMode.Master, _ => MyGameMode.Classic };
        if (prefs.HasKey(LastColourKey)) gm.isColorSelected = Math.Clamp(prefs.GetInt(LastColourKey, 0), 0, 3);
    }

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        var gm = Gm;
        gm.nameMy = API.Instance.playerData?.username is { Length: > 0 } name ? name : "You";
        gm.initMenuScript = this;
        playFabManager ??= World.Find("PlayFabManager", includeInactive: true)?.GetComponent<PlayFabManager>();
        if (playerName != null) playerName.Content = gm.nameMy;
        if (playerAvatar != null && gm.avatarMy != null) playerAvatar.Sprite = gm.avatarMy;
        // The balance as the server has it now; a failed refresh keeps the last one and says so.
        if (API.Instance.playerData is { id.Length: > 0 })
        {
            _ = API.Instance.UpdateBal();
            DailyReward();
        }
    }

    // ----- The daily reward at start -----

    /// <summary>Whether the daily reward pops up at start when a claim is due (the setting of the same name).</summary>
    public static bool DailyRewardAtStart => !string.Equals(GameSettings.Current.Get(nameof(DailyRewardAtStart)), "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>The daily reward window, popped up at start when a claim is due.</summary>
    public Node? DailyRewardObj;

    /// <summary>The check of the server's count under way, for whoever waits for it.</summary>
    public Task? DailyCheck { get; private set; }

    /// <summary>
    /// Pops the daily reward window up when the server counts fewer than seven claims and none today. The count is the
    /// server's, not this device's: another device may have claimed today. Without an answer nothing pops up.
    /// </summary>
    public void DailyReward() => DailyCheck = DailyRewardAsync();

    private async Task DailyRewardAsync()
    {
        if (DailyRewardObj == null || !DailyRewardAtStart || API.Instance.playerData is not { id.Length: > 0 } player) return;
        var reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id }, API.DAILY_REWARD);
        if (IsDestroyed) return;
        bool due;
        try
        {
            var map = ServerReply.Map(reply);
            var claimed = map["claimed"].GetInt32();
            var total = map.TryGetValue("rewards", out var rewards) && rewards.ValueKind == JsonValueKind.Array ? rewards.GetArrayLength() : Wallet.DailyReward.Coins.Length;
            due = claimed < total && !map["claimedToday"].GetBoolean();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            World.Log.Warning("The daily claims could not be read from the server; the daily reward does not pop up.");
            return;
        }
        if (!due || DailyRewardObj.ActiveSelf) return;
        DailyRewardObj.SetActive(true);
        // The pop-up grows from half its size, as every window of the menu does.
        var panel = DailyRewardObj.FindChild("Panel") ?? DailyRewardObj;
        var animator = panel.GetComponent<Animator>() ?? panel.AddComponent<Animator>();
        if (!animator.Has("PopIn")) animator.Add(ProceduralAnimations.PopIn());
        animator.Play("PopIn");
    }

    // ----- Logout -----

    /// <summary>The logout under way, for whoever waits for it.</summary>
    public Task? LoggingOut { get; private set; }

    /// <summary>Logs out: the server ends the session; only then does this device forget the player.</summary>
    public void switchUser() => LoggingOut = SwitchUserAsync();

    private async Task SwitchUserAsync()
    {
        if (API.Instance.playerData is not { } player) return;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userID"] = player.id, ["deviceSecret"] = DeviceSecret.For(World) }, API.Logout);
        }
        finally
        {
            loader?.DisableLoader();
        }
        if (IsDestroyed) return;
        string? message;
        try
        {
            message = ServerReply.Message(ServerReply.Map(reply));
        }
        catch (JsonException)
        {
            message = null;
        }
        if (message?.Contains("logout", StringComparison.Ordinal) != true)
        {
            // Still logged in: everything stays as it was.
            World.Log.Warning("The logout was not confirmed by the server; the player stays logged in.");
            AlertObject.SharedInstance?.EnableAlert(LogoutFailed);
            return;
        }
        var gm = Gm;
        (playFabManager ?? World.Find("PlayFabManager", includeInactive: true)?.GetComponent<PlayFabManager>())?.destroy();
        gm.avatarMy = null;
        RoomServices.For(World).Disconnect();
        World.Preferences.DeleteAll();
        World.Preferences.Save();
        // A new secret for whoever logs in next: the server bound the old one to the account that left.
        SecureStorages.For(World).Delete(DeviceSecret.Key);
        gm.resetAllData();
        API.Instance.ResetPlayerData();
        World.Scenes.LoadScene(SceneNames.LoginSplash);
    }

    public const string LogoutFailed = "You could not be logged out. Please try again.";

    // ----- Share and the store page -----

    public const string ShareCopied = "Invitation copied: paste it into any message to your friends.";
    public const string ShareNotCopied = "The invitation could not be copied.";

    /// <summary>The invitation to the game, as it goes to the clipboard.</summary>
    public static string ShareText => "I want to play Pachora with you! Please install from " + StaticStrings.gameURL + " Believe me this is awesome game!";

    /// <summary>Copies the invitation to the clipboard, to paste into any message, and says so on screen.</summary>
    public void ShareCode()
    {
        if (World.Services.TryGet<IClipboard>() is not { } clipboard)
        {
            World.Log.Warning("No clipboard to copy the invitation to.");
            AlertObject.SharedInstance?.EnableAlert(ShareNotCopied);
            return;
        }
        clipboard.SetText(ShareText);
        AlertObject.SharedInstance?.EnableAlert(ShareCopied);
    }

    public const string StoreNotOpened = "The store page could not be opened.";

    /// <summary>The game's store page, in the system browser. Only a web address is opened.</summary>
    public void QuitApp()
    {
        var opener = World.Find(BrowserOpenerName, includeInactive: true)?.GetComponent<BrowserOpener>() ?? Node.GetComponent<BrowserOpener>() ?? Node.AddComponent<BrowserOpener>();
        var ok = Uri.TryCreate(StaticStrings.gameURL, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp)
            && opener.Open(url.AbsoluteUri);
        if (!ok) AlertObject.SharedInstance?.EnableAlert(StoreNotOpened);
    }

    private const string BrowserOpenerName = "BrowserOpener";

    // ----- The rewarded video -----

    /// <summary>The videos; the world's service when it has one, else the menu's sandbox.</summary>
    public IRewardedAds? rewardedAds;

    /// <summary>What the menu says about the video's coins.</summary>
    public Text? videoRewardText;

    public const string NoVideo = "No video can be shown now. Please try again later.";
    public const string VideoSkipped = "Watch the video to its end to earn coins.";
    public const string RewardNotCredited = "Your coins are not credited yet: press Free coins again.";
    public const string NoMoreVideos = "No more free coins today: come back tomorrow.";

    /// <summary>The video and its claim under way, for whoever waits for it.</summary>
    public Task? Rewarding { get; private set; }

    // A ticket whose video ran to its end but whose claim got no answer: the next press claims it first.
    private string? unclaimedTicket;
    private bool rewarding;

    /// <summary>
    /// A rewarded video: the server issues a ticket, the video runs, and the server credits the ticket once its length
    /// has passed. The coins are the server's answer, never this device's.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (rewarding) return;
        Rewarding = RewardedAdAsync();
    }

    private async Task RewardedAdAsync()
    {
        var ads = World.Services.TryGet<IRewardedAds>() ?? rewardedAds;
        if (API.Instance.playerData is not { id.Length: > 0 } player) return;
        rewarding = true;
        try
        {
            var ticket = unclaimedTicket;
            if (ticket == null)
            {
                if (ads == null || !ads.IsReady(SandboxRewardedAd.Placement))
                {
                    Say(NoVideo);
                    return;
                }
                var issued = await Ask(new Dictionary<string, string> { ["userId"] = player.id }, API.AD_TICKET);
                if (IsDestroyed) return;
                if (issued is not { } map || !map.TryGetValue("ticket", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    Say(issued is { } refused && ServerReply.Message(refused) is { } m ? (m.Contains("tomorrow", StringComparison.Ordinal) ? NoMoreVideos : Sentence(m)) : NoVideo);
                    return;
                }
                ticket = t.GetString()!;
                var seconds = map.TryGetValue("seconds", out var s) && s.TryGetInt32(out var n) ? n : 5;
                var ended = new TaskCompletionSource<AdShowResult>();
                ads.Show(SandboxRewardedAd.Placement, seconds + 0.5f, ended.SetResult);
                var result = await ended.Task;
                if (IsDestroyed) return;
                switch (result)
                {
                    case AdShowResult.Failed:
                        World.Log.Warning("The ad failed to be shown.");
                        Say(NoVideo);
                        return;
                    case AdShowResult.Skipped:
                        World.Log.Info("The ad was skipped before reaching the end.");
                        Say(VideoSkipped);
                        return;
                    default:
                        World.Log.Info("The ad was successfully shown.");
                        break;
                }
            }
            var claim = await Ask(new Dictionary<string, string> { ["userId"] = player.id, ["ticket"] = ticket }, API.AD_CLAIM);
            if (IsDestroyed) return;
            if (claim is null)
            {
                unclaimedTicket = ticket;
                Say(RewardNotCredited);
                return;
            }
            unclaimedTicket = null;
            if (claim.TryGetValue("balance", out var b) && b.TryGetInt32(out var balance) && claim.TryGetValue("reward", out var r) && r.TryGetInt32(out var coins))
            {
                API.Instance.BalanceArrived(player, balance);
                Say("+" + coins.ToString(CultureInfo.InvariantCulture) + " coins for the video!");
            }
            else
            {
                Say(ServerReply.Message(claim) is { } m ? (m.Contains("tomorrow", StringComparison.Ordinal) ? NoMoreVideos : Sentence(m)) : RewardNotCredited);
            }
        }
        finally
        {
            rewarding = false;
        }
    }

    /// <summary>A request under the busy overlay: the reply as a map, or null when there was none that reads as one.</summary>
    private static async Task<Dictionary<string, JsonElement>?> Ask(Dictionary<string, string> body, string endpoint)
    {
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            return ServerReply.Map(await API.Instance.CommunicateWithAPI(body, endpoint));
        }
        catch (JsonException)
        {
            return null;
        }
        finally
        {
            loader?.DisableLoader();
        }
    }

    private void Say(string text)
    {
        if (videoRewardText != null) videoRewardText.Content = text;
        AlertObject.SharedInstance?.EnableAlert(text);
    }

    /// <summary>The server's reason as a sentence: "refused: no more videos today" reads "No more videos today."</summary>
    internal static string Sentence(string message)
    {
        var text = message.StartsWith("refused:", StringComparison.Ordinal) ? message["refused:".Length..].Trim() : ServerReply.ForPlayer(message);
        if (text.Length == 0) return RewardNotCredited;
        text = char.ToUpperInvariant(text[0]) + text[1..];
        return text.EndsWith('.') ? text : text + ".";
    }

    // ----- The name change -----

    /// <summary>The name-change dialog, its field, the notice under it and the menu's name label.</summary>
    public Node? changeDialog;
    public InputField? inputNewName;
    public Text? tooShortText;
    public Text? playerName;
    public Image? playerAvatar;

    public const string NameMissing = "Please type a name.";

    /// <summary>The name change under way, for whoever waits for it.</summary>
    public Task? Renaming { get; private set; }

    public void showChangeDialog()
    {
        if (changeDialog == null) return;
        if (inputNewName != null)
        {
            inputNewName.Content = API.Instance.playerData?.username ?? "";
            inputNewName.Focus();
        }
        tooShortText?.Node.SetActive(false);
        changeDialog.SetActive(true);
    }

    /// <summary>
    /// The dialog's button: the new name goes to the server with the avatar kept, and is shown once the server
    /// took it. Every text is a name here and nothing else: no text credits coins.
    /// </summary>
    public void changeUserName() => Renaming = ChangeUserNameAsync();

    private async Task ChangeUserNameAsync()
    {
        var name = (inputNewName?.Content ?? "").Trim();
        if (name.Length == 0)
        {
            ShowNameNotice(NameMissing);
            return;
        }
        if (API.Instance.playerData is not { } player) return;
        var avatar = player.AvatarIndex is { Length: > 0 } a && a != "-1" ? a : "0";
        var reply = await EditProfileController.SendProfileAsync(player, name, avatar);
        if (IsDestroyed) return;
        if (reply != null)
        {
            ShowNameNotice(reply);
            return;
        }
        player.username = name;
        Gm.nameMy = name;
        if (playerName != null) playerName.Content = name;
        changeDialog?.SetActive(false);
    }

    private void ShowNameNotice(string text)
    {
        if (tooShortText == null) return;
        tooShortText.Content = text;
        tooShortText.Node.SetActive(true);
        CancelInvoke(nameof(tooShortText));
        Invoke(nameof(tooShortText), AlertObject.ShowSeconds, () => tooShortText?.Node.SetActive(false));
    }

    // ----- The table choice -----

    public Node? menuCanvas;
    public Node? gameTitle;
    public Node? tablesCanvas;
    public Node? TheMillButton;

    /// <summary>The tables instead of the menu; a table of friends keeps the invitation under way.</summary>
    public void showSelectTableScene(bool challengeFriend)
    {
        var gm = Gm;
        if (!challengeFriend) gm.inviteFriendActivated = false;
        TheMillButton?.SetActive(!gm.offlineMode);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        tablesCanvas?.SetActive(true);
    }

    public void backToMenuFromTableSelect()
    {
        Gm.offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    /// <summary>A table and its entry fee.</summary>
    public void startQuickGameTableNumer(int tableNumber, int fee)
    {
        var gm = Gm;
        gm.payoutCoins = fee;
        gm.tableNumber = tableNumber;
    }

    /// <summary>The table number the widget "TextTableNumber" shows; a text that is no number changes nothing.</summary>
    public void setTableNumber()
    {
        var text = World.Find("TextTableNumber", includeInactive: true)?.GetComponent<Text>()?.Content;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) Gm.tableNumber = n;
        else World.Log.Warning("The table number shown is not a number; the table stays as it was.");
    }

    /// <summary>0 for two players, 1 for four; anything else changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index == 0) Gm.type = MyGameType.TwoPlayer;
        else if (index == 1) Gm.type = MyGameType.FourPlayer;
        else return;
        World.Preferences.SetInt(LastPlayersKey, index);
    }

    /// <summary>0 Classic, 1 Quick, 2 Master; anything else changes nothing.</summary>
    public void SetMode(int index)
    {
        Gm.mode = index switch
        {
            0 => MyGameMode.Classic,
            1 => MyGameMode.Quick,
            2 => MyGameMode.Master,
            _ => Gm.mode,
        };
        if (index is >= 0 and <= 2) World.Preferences.SetInt(LastModeKey, index);
    }

    /// <summary>The colour choice 0..3 that turns the board at the start of a game; anything else changes nothing.</summary>
    public void SetColor(int index)
    {
        if (index is not (>= 0 and <= 3)) return;
        Gm.isColorSelected = index;
        World.Preferences.SetInt(LastColourKey, index);
    }

    /// <summary>The configuration screen of an online game.</summary>
    public Node? GameConfigurationScreen;

    /// <summary>Shows the configuration screen for the game type chosen; <paramref name="index"/> is not used.</summary>
    public void ShowGameConfiguration(int index) => GameConfigurationScreen?.SetActive(true);

    /// <summary>A game against the computer.</summary>
    public void playOffline()
    {
        var gm = Gm;
        gm.offlineMode = true;
        gm.roomOwner = true;
        Manager()?.PlayofflineMode();
    }

    /// <summary>A pass-and-play game of people at this device.</summary>
    public void PlayLocalPlayer() => Manager()?.PlayOfflineWithReal();

    private PlayFabManager? Manager()
    {
        if (playFabManager == null) World.Log.Error("The menu has no matchmaking manager; no game can start.");
        return playFabManager;
    }
}
