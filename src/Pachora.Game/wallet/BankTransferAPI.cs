using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>The withdrawal form to a bank account: account number, IFSC code, bank name (may be empty) and the amount.</summary>
public sealed class BankTransferAPI : WithdrawalForm
{
    public InputField? Ifsc;

    public InputField? bankname;

    protected override IEnumerable<InputField?> Required => [AccountNo, Ifsc, WithdrawField];

    protected override PaymentDatabse Request(PlayerData player, int amount) => new()
    {
        username = player.username,
        bankName = bankname?.Content.Trim() ?? "",
        account = AccountNo!.Content.Trim(),
        ifsc = Ifsc!.Content.Trim().ToUpperInvariant(),
        userId = player.id,
        parentId = player.parentId,
        withdraw = amount,
    };

    // The bank name stays: a player withdraws to the same bank again.
    protected override void ClearFields()
    {
        if (AccountNo != null) AccountNo.Content = "";
        if (Ifsc != null) Ifsc.Content = "";
        if (WithdrawField != null) WithdrawField.Content = "";
    }
}
