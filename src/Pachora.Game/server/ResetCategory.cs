using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>When its object is shown, the game choice goes back to two players, Classic.</summary>
public sealed class ResetCategory : Component
{
    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        gm.type = MyGameType.TwoPlayer;
        gm.mode = MyGameMode.Classic;
    }
}
