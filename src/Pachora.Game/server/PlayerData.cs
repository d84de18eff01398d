namespace Pachora.Game.Server;

/// <summary>The logged-in player's server record as the login reply delivers it.</summary>
public sealed class PlayerData
{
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
}
