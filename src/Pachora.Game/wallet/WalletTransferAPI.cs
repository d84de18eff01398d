/*
 * Supplies the Paytm-specific parts of the withdrawal form; the base class validates, sends and
 * confirms.
 */
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>The withdrawal form to a Paytm wallet: its number and the amount.</summary>
public sealed class WalletTransferAPI : WithdrawalForm
{
    protected override IEnumerable<InputField?> Required => [AccountNo, WithdrawField];

    /// <summary>
    /// SubmitAsync calls this only after the Required check, so AccountNo is neither null nor blank
    /// here.
    /// </summary>
    protected override PaymentDatabse Request(PlayerData player, int amount) => new()
    {
        username = player.username,
        userId = player.id,
        paytm = AccountNo!.Content.Trim(),
        parentId = player.parentId,
        withdraw = amount,
    };

    protected override void ClearFields()
    {
        if (AccountNo != null) AccountNo.Content = "";
        if (WithdrawField != null) WithdrawField.Content = "";
    }
}
