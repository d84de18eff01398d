using Pachora.Engine;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>
/// Shows the menu's paid-game buttons only while paid play is open: the operator may have turned it off, or the
/// player may be taking a break or have excluded themselves. Then the menu offers free play and says why.
/// </summary>
public sealed class PaidPlayGate : Component
{
    public Node[] paidButtons = [];
    public Text? notice;

    public Task? Checking { get; private set; }

    protected override void Start() => Refresh();

    public void Refresh() => Checking = CheckAsync();

    private async Task CheckAsync()
    {
        var settings = GameConfigrationController.Read(await API.Instance.CommunicateWithAPI(API.Tournmant_Setting));
        // A server that cannot say its settings is not asked the player's limits either.
        var (limits, _) = settings is { paidPlay: true } ? await PlayLimitRequests.GetAsync() : (null, "");
        if (IsDestroyed) return;
        // Without an answer the buttons stay: the server refuses any fee it must.
        var why = settings is { paidPlay: false } ? settings.paidPlayNote ?? "Games for money are not offered here." : limits?.PausedText();
        foreach (var button in paidButtons) button.SetActive(why == null);
        if (notice != null)
        {
            notice.Content = why == null ? "" : why + " Free play is open.";
            notice.Node.SetActive(why != null);
        }
    }
}
