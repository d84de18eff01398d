using System.Collections.Immutable;

namespace Pachora.Game.Core;

/// <summary>
/// Fixed texts, numbers and storage keys of the game. The deployment-dependent ones are properties that read
/// <see cref="GameSettings"/> of the running world.
/// </summary>
public static class StaticStrings
{
    public const string SaveGameString = "SaveGames";

    public const string AndroidPackageName = "com.game.tarnhold";

    /// <summary>Store id on the other platform (setting).</summary>
    public static string ITunesAppID => GameSettings.Current.Get(nameof(ITunesAppID));

    public const string notificationTitle = "Quillane";

    public const string notificationMessage = "Get your FREE fortune spin!";

    /// <summary>The game's store page, part of the invitation and share texts (setting).</summary>
    public static string gameURL => GameSettings.Current.Get(nameof(gameURL));

    public const string AndroidURL = "";

    public const string AnnouncementAlertIndex = "AnnouncementAlertIndex";

    /// <summary>Seconds the room owner waits for people before bots fill the seats.</summary>
    public const float WaitTimeUntilStartWithBots = 45f;

    /// <summary>Account service title id (setting).</summary>
    public static string PlayFabTitleID => GameSettings.Current.Get(nameof(PlayFabTitleID));

    /// <summary>Application id of the realtime room service (setting).</summary>
    public static string RoomServiceAppID => GameSettings.Current.Get(nameof(RoomServiceAppID));

    /// <summary>Application id of the chat service (setting).</summary>
    public static string ChatServiceAppID => GameSettings.Current.Get(nameof(ChatServiceAppID));

    public const string facebookShareLinkTitle = "I'm playing Pachora!. Available on Android and iOS.";

    public const string SharePrivateLinkMessage = "Join me in Pachora. My PRIVATE ROOM CODE is:";

    public const string SharePrivateLinkMessage2 = "Download Pachora from:";

    public const string ShareScreenShotText = "I finished game in Pachora. It's my score :-) Join me and download Pachora";

    public const int initCoinsCountGuest = 5000;

    public const int initCoinsCountFacebook = 20000;

    public const int CoinsForLinkToFacebook = 15000;

    public const int rewardForVideoAd = 250;

    public const string facebookInviteMessage = "Come play this great game!";

    public const int rewardCoinsForFriendInvite = 250;

    public const int rewardCoinsForShareViaFacebook = 50;

    /// <summary>The name text the menu's name change treats specially (setting, so each deployment picks its own).</summary>
    public static string addCoinsHackString => GameSettings.Current.Get(nameof(addCoinsHackString));

    // Flags are read-only fields, not constants, so that code branching on them compiles without unreachable-code warnings.
    public static readonly bool hideCoinsTabInShop = false;

    public const string runOutOfTime = "ran out of time";

    public const string waitingForOpponent = "Waiting for your opponent";

    public const string youAreBreaking = "You start, good luck";

    public const string opponentIsBreaking = "is starting";

    public const string IWantPlayAgain = "I want to play again!";

    public const string cantPlayRightNow = "Can't play right now";

    public const string offlineModePlayer1Name = "Player 1";

    public const string offlineModePlayer2Name = "Player 2";

    /// <summary>Seconds the room connection survives in the background while matching.</summary>
    public const float roomDisconnectTimeout = 240f;

    /// <summary>Seconds the room connection survives in the background otherwise.</summary>
    public const float roomDisconnectTimeoutLong = 240f;

    /// <summary>The bet steps of the configuration screen, in coins.</summary>
    public static readonly ImmutableArray<int> bidValues = [50, 100, 200, 300, 500, 1000, 2000, 5000, 10000];

    /// <summary>The labels of <see cref="bidValues"/>, entry by entry.</summary>
    public static readonly ImmutableArray<string> bidValuesStrings = ["50", "100", "200", "300", "500", "1000", "2000", "5K", "10k"];

    public static readonly bool isFourPlayerModeEnabled = true;

    /// <summary>Preferences key: 0 means sounds on.</summary>
    public const string SoundsKey = "EnableSounds";

    public const string VibrationsKey = "EnableVibrations";

    public const string NotificationsKey = "EnableNotifications";

    public const string FriendsRequestesKey = "EnableFriendsRequestes";

    /// <summary>
    /// Prefix of the preference that keeps, per online game (its tournament id), the seed fingerprint the room showed
    /// this device at the start: a replay checks the record's fingerprint against what was shown then.
    /// </summary>
    public const string SeenSeedHashKey = "SeenSeedHash:";

    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    public const string PrefsPlayerRemovedAds = "UserRemovedAds";

    /// <summary>Preferences key of the saved game to resume.</summary>
    public const string PlaySavedGame = "PlaySavedGame";

    /// <summary>
    /// The preset chat texts. A chat message travels as ";"-joined fields, so none may contain ";".
    /// </summary>
    public static readonly ImmutableArray<string> chatMessages =
    [
        "Please don't kill",
        "Play Fast",
        "I will eat you",
        "You are good",
        "Well played",
        "Today is your day",
        "Hehehe",
        "Unlucky",
        "Thanks",
        "Yeah",
        "Remove Blockade",
        "Good Game",
        "Oops",
        "Today is my day",
        "All the best",
        "Hi",
        "Hello",
        "Nice move",
        "May the Force be with you",
        "I'll be back",
        "Houston, we have a problem",
        "To infinity and beyond!",
        "Show me the money!",
        "Why so serious?",
        "Hasta la vista, baby",
    ];

    /// <summary>Prices of the six chat packs, in coins.</summary>
    public static readonly ImmutableArray<int> chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    /// <summary>Prices of the five emoji packs, in coins.</summary>
    public static readonly ImmutableArray<int> emojisPrices = [1000, 5000, 10000, 50000, 100000];

    public static readonly ImmutableArray<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    /// <summary>The texts of the six chat packs, in the order of <see cref="chatNames"/>.</summary>
    public static readonly ImmutableArray<ImmutableArray<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];
}
