using Pachora.Engine;

namespace Pachora.Game.Wallet;

/// <summary>One row of the withdrawal history.</summary>
public sealed class WithdrawlObject : Component
{
    public Text? mode;
    public Text? Amount;
    public Text? status;
    public Text? Remark;
}
