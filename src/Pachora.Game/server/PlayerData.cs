using System.Globalization;
using System.Text.Json;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>The logged-in player's server record as the login reply delivers it.</summary>
public sealed class PlayerData
{
    /// <summary>The preferences key of the account key that the automatic login uses.</summary>
    public const string MobileKey = "mobile";

    /// <summary>The player's server id (reply key "_id").</summary>
    public string _id = "";

    /// <summary>The account key: phone number, guest device identifier or Facebook account key.</summary>
    public string mobile = "";

    /// <summary>Base64 PNG of the Facebook profile picture.</summary>
    public string? picByte;

    public string password = "";

    /// <summary>The parent account's id, sent with withdrawal requests.</summary>
    public string parentId = "";

    /// <summary>Display name.</summary>
    public string username = "";

    public string LoggedType = "";

    /// <summary>Login token, sent as the "authorization" header; never logged.</summary>
    public string token = "";

    /// <summary>The player's referral code.</summary>
    public string code = "";

    /// <summary>Wallet balance in coins.</summary>
    public int amount;

    public int TwoPlayerWin;

    public int FourPlayerWin;

    public int TwoGamesPlayed;

    public int FourGamesPlayed;

    /// <summary>A built-in avatar's index as decimal text, or the Base64 text of a Facebook picture.</summary>
    public string AvatarIndex = "-1";

    public string? AvatarURL;

    public string? lastTransactionID;

    /// <summary>The server id under the name the rest of the game uses.</summary>
    public string id
    {
        get => _id;
        set => _id = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The code every caller of <see cref="AssignValue"/> passes.</summary>
    public static string Guard => GameSettings.Current.Get(nameof(PlayerData) + nameof(Guard));

    /// <summary>
    /// Copies a login reply into the record when <paramref name="guard"/> is the code; with any other guard it does
    /// nothing. "_id", "mobile", "username" and "token" must be there; the others are copied when present. A missing
    /// required field or a statistic that is not a whole number throws <see cref="FormatException"/>, and what was
    /// copied before stays copied.
    /// </summary>
    public void AssignValue(IReadOnlyDictionary<string, JsonElement> data, string guard)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (guard != Guard) return;
        id = Required(data, "_id");
        mobile = Required(data, "mobile");
        username = Required(data, "username");
        if (Optional(data, "code") is { } c) code = c;
        token = Required(data, "token");
        if (Optional(data, "AvatarIndex") is { } avatar)
        {
            AvatarIndex = avatar;
            GameManager.Instance.avatarIndex = avatar;
        }
        if (Optional(data, "parentId") is { } parent) parentId = parent;
        if (Optional(data, "TwoPlayerWin") is { } a) TwoPlayerWin = Whole(a, "TwoPlayerWin");
        if (Optional(data, "FourPlayerWin") is { } b) FourPlayerWin = Whole(b, "FourPlayerWin");
        if (Optional(data, "TwoGamesPlayed") is { } d) TwoGamesPlayed = Whole(d, "TwoGamesPlayed");
        if (Optional(data, "FourGamesPlayed") is { } e) FourGamesPlayed = Whole(e, "FourGamesPlayed");
    }

    public void SetAmt(int amt) => amount = amt;

    /// <summary>A value's text: a JSON string as it is, a number in its decimal form; null for JSON null.</summary>
    private static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };

    private static string? Optional(IReadOnlyDictionary<string, JsonElement> data, string key) =>
        data.TryGetValue(key, out var value) ? TextOf(value) : null;

    private static string Required(IReadOnlyDictionary<string, JsonElement> data, string key) =>
        Optional(data, key) ?? throw new FormatException($"The login reply has no \"{key}\".");

    private static int Whole(string text, string key) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n
            : throw new FormatException($"The login reply's \"{key}\" is not a whole number.");
}
