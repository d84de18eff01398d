using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// Asks the player for the referral code of the player who brought them, and sends it to the server, which keeps
/// it once. Declined or accepted, it is not asked again.
/// </summary>
public sealed class ReferralCode : Component
{
    public const string SeenKey = "isUserSeenThisDisplay";
    public const string CodeKey = "RefferalCode";
    public const string EmptyCode = "Please enter a referral code.";
    public const string Saved = "Referral code saved. Thank you!";

    public static ReferralCode? Instance => SoleComponent.Live<ReferralCode>();

    /// <summary>The referral screen.</summary>
    public Node? screen;

    public InputField? input;

    /// <summary>What opens the screen; it goes once there is nothing more to ask.</summary>
    public Node? entryButton;

    /// <summary>The warning under the field: what is wrong with the code.</summary>
    public Text? warning;

    /// <summary>The request under way, for whoever waits for it.</summary>
    public Task? Sending { get; private set; }

    private bool sending;

    protected override void Awake() => SoleComponent.Claim(this);

    protected override void OnDestroy() => SoleComponent.Release(this);

    /// <summary>Whether the screen still has something to ask: not declined, no code kept.</summary>
    public bool ShouldAsk => World.Preferences.GetString(SeenKey, "false") == "false";

    public void EnterCode()
    {
        if (sending || API.Instance.playerData is not { id.Length: > 0 } player) return;
        var code = input?.Content.Trim() ?? "";
        if (code.Length == 0)
        {
            Warn(EmptyCode);
            return;
        }
        Sending = SendAsync(player, code);
    }

    public void NotInterested()
    {
        World.Preferences.SetString(SeenKey, "true");
        World.Preferences.Save();
        screen?.SetActive(false);
        entryButton?.SetActive(false);
    }

    private async Task SendAsync(PlayerData player, string code)
    {
        sending = true;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["userId"] = player.id, ["code"] = code }, API.SET_REFERRAL);
        }
        finally
        {
            sending = false;
            loader?.DisableLoader();
        }
        if (IsDestroyed) return;
        if (!WithdrawalForm.Recorded(reply))
        {
            Warn(Reason(reply));
            return;
        }
        // Kept on the server once; nothing more to ask here.
        World.Preferences.SetString(CodeKey, code.ToUpperInvariant());
        World.Preferences.SetString(SeenKey, "true");
        World.Preferences.Save();
        screen?.SetActive(false);
        entryButton?.SetActive(false);
        AlertObject.SharedInstance?.EnableAlert(Saved);
    }

    private static string Reason(string reply)
    {
        try
        {
            if (ServerReply.Message(ServerReply.Map(reply)) is { Length: > 0 } message)
            {
                var reason = message.StartsWith("refused: ", StringComparison.Ordinal) ? message["refused: ".Length..]
                    : message.StartsWith("invalid request: ", StringComparison.Ordinal) ? EmptyCode : null;
                if (reason != null) return char.ToUpperInvariant(reason[0]) + reason[1..].TrimEnd('.') + ".";
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return WalletText.NoServer;
    }

    private void Warn(string text)
    {
        if (warning == null) return;
        warning.Content = text;
        warning.Node.SetActive(true);
        CancelInvoke(nameof(Warn));
        Invoke(nameof(Warn), 2f, () => warning.Node.SetActive(false));
    }
}
