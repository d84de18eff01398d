using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>Shows its node while the last balance refresh failed, so the balance beside it reads as the last known one.</summary>
public sealed class StaleBalanceNotice : Component
{
    public Node? Notice;

    protected override void Update()
    {
        var stale = API.Instance.BalanceRefreshFailed;
        if (Notice is { IsDestroyed: false } n && n.ActiveSelf != stale) n.SetActive(stale);
    }
}
