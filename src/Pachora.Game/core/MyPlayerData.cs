using Pachora.Game.Server;

namespace Pachora.Game.Core;

/// <summary>
/// Names of the player's stored data and a few fixed getters. Play coins, earnings, wins, chats and emoji are not
/// kept per player, so their getters answer fixed values; the real balance, name and avatar come from the logged-in
/// player's record.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string TwoGamesPlayedKey = "TwoGamesPlayed";
    public const string FourGamesPlayedKey = "FourGamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWin";
    public const string FourPlayerWinsKey = "FourPlayerWin";
    public const string PlayerName = "PlayerName";

    /// <summary>The only key seen outside: the field name of the balance in the result upload.</summary>
    public const string CoinsKey = "amount";

    public const string RealCoins = "RealCoins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    public int GetCoins() => 1000;

    public int GetTotalEarnings() => 1000;

    public int GetTwoPlayerWins() => 2;

    public int GetFourPlayerWins() => 2;

    public string GetChats() => "1";

    public string GetLastFortuneTime() => "1";

    public string GetEmoji() => "error";

    // While nobody is logged in the three readers below answer as an empty record would, with the avatar of a fresh
    // game state: balance 0 (no coins to spend), name "" and avatar "0" (built-in avatar 0, so a picture is shown).

    /// <summary>The logged-in player's balance in coins.</summary>
    public int GetRealCoins() => API.Instance.playerData?.amount ?? 0;

    public string GetPlayerName() => API.Instance.playerData?.username ?? "";

    /// <summary>The logged-in player's avatar value as text: a built-in index, or Base64 picture text.</summary>
    public string GetAvatarIndex() => API.Instance.playerData?.AvatarIndex ?? "0";

    /// <summary>Does nothing: the game server owns the player's data, and the client never writes it from here.</summary>
    public void UpdateUserData(Dictionary<string, string> data)
    {
    }

    public Dictionary<string, string> InitialUserData(bool fb) => [];
}
