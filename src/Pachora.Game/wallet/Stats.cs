/*
 * Asks the server for the player's game counts each time the panel is enabled and writes them into
 * four labels. OnEnable starts LoadAsync and keeps its task in Loading; OnDisable blanks the
 * labels, so old figures don't show while the next load runs. The reply is read by position:
 * element 0 fills the two-player labels, element 1 the four-player ones.
 */
using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>Games played and won, two-player and four-player; loaded when shown, emptied when hidden.</summary>
public sealed class Stats : Component
{
    public const string LoadFailed = "Could not load your statistics. Please try again.";

    public Text? twoPlayed;
    public Text? twoWon;
    public Text? fourPlayed;
    public Text? fourWon;

    public Text? Notice;

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task? Loading { get; private set; }

    protected override void OnEnable() => Loading = LoadAsync();

    protected override void OnDisable()
    {
        foreach (var t in new[] { twoPlayed, twoWon, fourPlayed, fourWon }) if (t != null) t.Content = "";
    }

    private async Task LoadAsync()
    {
        if (API.Instance.playerData is not { } player) return;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, object> { ["userId"] = player.id, ["type"] = new[] { "0", "1" } }, API.USER_STATS);
        }
        finally
        {
            loader?.DisableLoader();
        }
        // The panel may have been hidden or destroyed during the await; writing now would refill
        // labels that OnDisable has emptied.
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        UserStatsData[]? all;
        try
        {
            all = JsonSerializer.Deserialize<UserStatsData[]>(reply, API.Json);
        }
        catch (JsonException)
        {
            all = null;
        }
        // A kind the reply does not hold shows a dash rather than a zero it never said.
        static string Of(UserStatsData[]? a, int i, bool won) =>
            a != null && i < a.Length && a[i] is { } s ? (won ? s.won : s.played).ToString(CultureInfo.InvariantCulture) : "-";
        // A reply with one element fills the first pair and leaves "-" in the second, with no
        // notice, since only a null array counts as a failed load.
        Set(twoPlayed, Of(all, 0, false));
        Set(twoWon, Of(all, 0, true));
        Set(fourPlayed, Of(all, 1, false));
        Set(fourWon, Of(all, 1, true));
        if (Notice != null)
        {
            Notice.Content = all == null ? LoadFailed : "";
            Notice.Node.SetActive(all == null);
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }
}
