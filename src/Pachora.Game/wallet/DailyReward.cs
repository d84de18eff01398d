using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The daily reward window: seven claims of fixed coins, the claimed ones marked and the next one highlighted.
/// A claim is marked on this device only after the server credited it, so a claim that failed can be made again;
/// when shown, the window takes the claims and their coins from the server, which counts them for every device.
/// </summary>
public sealed class DailyReward : Component
{
    public const string ClaimsKey = "ClaimRewards";
    public const string DayKeyPrefix = "Rewards_";
    public const string NotClaimed = "Your reward could not be claimed. Please try again.";
    public const string ComeBackTomorrow = "Come back tomorrow for your next reward.";
    public const string AllClaimed = "You have claimed every reward.";

    /// <summary>The coins of each claim, in claim order, until the server says otherwise.</summary>
    public static readonly int[] Coins = [100, 500, 600, 700, 800, 900, 10000];

    // The server's table once it answered.
    private int[] table = Coins;

    /// <summary>The seven reward objects; each has the children "Day", "Coins", "Next" (the highlight) and "Claimed".</summary>
    public readonly List<Node> rewards = [];

    public Button? claimButton;

    /// <summary>What the window says under the rewards: when the next claim comes.</summary>
    public Text? Notice;

    /// <summary>The window that closes after a claim.</summary>
    public Node? window;

    /// <summary>The claim under way, for whoever waits for it.</summary>
    public Task? Claiming { get; private set; }

    // Set while a claim waits for the server: one claim at a time.
    private bool claiming;

    // Set while the server's count is asked for: a claim waits for it.
    private bool syncing;

    /// <summary>The reading of the server's count under way, for whoever waits for it.</summary>
    public Task? Syncing { get; private set; }

    protected override void OnEnable()
    {
        Layout();
        if (API.Instance.playerData is { id.Length: > 0 }) Syncing = SyncAsync();
    }

    /// <summary>
    /// Takes the server's count of claims and its table. Without an answer the device's own record stays, and the
    /// server still decides at the claim.
    /// </summary>
    private async Task SyncAsync()
    {
        syncing = true;
        Layout();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = API.Instance.playerData!.id }, API.DAILY_REWARD);
        }
        finally
        {
            syncing = false;
        }
        // A window closed meanwhile takes it at its next opening.
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        try
        {
            var map = ServerReply.Map(reply);
            var rewards = map["rewards"].EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var claimed = map["claimed"].GetInt32();
            var today = map["claimedToday"].GetBoolean();
            if (rewards.Length == Coins.Length && rewards.All(c => c > 0)) table = rewards;
            claimed = Math.Clamp(claimed, 0, Coins.Length);
            var prefs = World.Preferences;
            prefs.SetInt(ClaimsKey, claimed);
            if (claimed > 0)
            {
                var dayKey = DayKeyPrefix + (claimed - 1).ToString(CultureInfo.InvariantCulture);
                if (today) prefs.SetInt(dayKey, Today());
                else if (prefs.GetInt(dayKey, -1) == Today()) prefs.DeleteKey(dayKey);
            }
            prefs.Save();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            World.Log.Warning("The daily claims could not be read from the server; this device's record stays.");
        }
        Layout();
    }

    /// <summary>The number of claims made so far, 0 to 7.</summary>
    public int Claimed => Math.Clamp(World.Preferences.GetInt(ClaimsKey, 0), 0, Coins.Length);

    /// <summary>Whether the next claim may be made today (UTC): one claim a day, seven in all.</summary>
    public bool CanClaimToday
    {
        get
        {
            var n = Claimed;
            if (n >= Coins.Length) return false;
            return n == 0 || World.Preferences.GetInt(DayKeyPrefix + (n - 1).ToString(CultureInfo.InvariantCulture), -1) != Today();
        }
    }

    private int Today() => World.WallClock.GetUtcNow().UtcDateTime.DayOfYear;

    /// <summary>Shows the claimed marks, the next claim and whether it can be claimed now.</summary>
    public void Layout()
    {
        var n = Claimed;
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            if (reward.FindChild("Day")?.GetComponent<Text>() is { } day) day.Content = "Day " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (reward.FindChild("Coins")?.GetComponent<Text>() is { } coins && i < table.Length) coins.Content = table[i].ToString(CultureInfo.InvariantCulture);
            reward.FindChild("Next")?.SetActive(i == n);
            reward.FindChild("Claimed")?.SetActive(i < n);
        }
        var can = CanClaimToday && !claiming && !syncing;
        if (claimButton != null) claimButton.Interactable = can;
        if (Notice != null) Notice.Content = n >= Coins.Length ? AllClaimed : CanClaimToday ? "" : ComeBackTomorrow;
    }

    public void ClaimRewardClicked()
    {
        if (!CanClaimToday || claiming || syncing || API.Instance.playerData is not { id.Length: > 0 }) return;
        Claiming = ClaimAsync();
    }

    private async Task ClaimAsync()
    {
        var player = API.Instance.playerData!;
        var n = Claimed;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        claiming = true;
        if (claimButton != null) claimButton.Interactable = false;
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, object>
            {
                ["user_id"] = player.id, ["transaction_type"] = 1, ["credit"] = table[n], ["debit"] = 0,
            }, API.ADD_BALANCE);
        }
        finally
        {
            claiming = false;
            loader?.DisableLoader();
        }
        if (IsDestroyed) return;
        if (!WithdrawalForm.Recorded(reply))
        {
            // Nothing is marked: the same claim can be made again.
            AlertObject.SharedInstance?.EnableAlert(Reason(reply));
            Layout();
            return;
        }
        World.Preferences.SetInt(DayKeyPrefix + n.ToString(CultureInfo.InvariantCulture), Today());
        World.Preferences.SetInt(ClaimsKey, n + 1);
        World.Preferences.Save();
        Layout();
        await API.Instance.UpdateBal();
        if (!IsDestroyed) Invoke(nameof(CloseScene), 1f, CloseScene);
    }

    // The server's reason when it refused the claim; the plain request to try again when there was no reply.
    private static string Reason(string reply)
    {
        try
        {
            if (ServerReply.Message(ServerReply.Map(reply)) is { Length: > 0 } message && message.StartsWith("refused: ", StringComparison.Ordinal))
            {
                var reason = message["refused: ".Length..];
                return NotClaimed[..^"Please try again.".Length] + char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return NotClaimed;
    }

    /// <summary>Removes the busy overlay and closes the window.</summary>
    public void CloseScene()
    {
        LoaderPanelHandler.sharedInstance?.DisableLoader();
        (window ?? Node).SetActive(false);
    }
}
