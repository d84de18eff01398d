using Pachora.Game.Server;

namespace Pachora.Game.Core;

/// <summary>
/// Names of the player's stored data and a few fixed getters. Play coins, earnings and wins are not kept per player,
/// so their getters answer fixed values; the balance, name and avatar come from the logged-in player's record, and
/// the bought chat and emoji packs from what the game server said the account owns.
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

    /// <summary>The coins purchases are checked against: the wallet's balance.</summary>
    public int GetCoins() => GetRealCoins();

    public int GetTotalEarnings() => 1000;

    public int GetTwoPlayerWins() => 2;

    public int GetFourPlayerWins() => 2;

    /// <summary>The bought message packs, each number between single quotes, as the server last said.</summary>
    public string GetChats() => Quoted(ownedChats);

    public string GetLastFortuneTime() => "1";

    /// <summary>The bought emoji packs (shop numbers, the pack after the free one being 0), between single quotes.</summary>
    public string GetEmoji() => Quoted(ownedEmoji);

    private int[] ownedChats = [];
    private int[] ownedEmoji = [];

    /// <summary>Takes what the game server says the account owns; nothing else adds a pack.</summary>
    public void SetOwnedPacks(int[] chats, int[] emoji)
    {
        ownedChats = [.. chats];
        ownedEmoji = [.. emoji];
    }

    private static string Quoted(int[] packs) =>
        string.Join(";", packs.Select(p => "'" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "'"));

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
