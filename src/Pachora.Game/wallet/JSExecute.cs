using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The payment page's result reaching the game. The page runs in the system browser, which cannot call the game:
/// the result reaches it when the player comes back and says the payment is done, and then the balance is read at
/// once instead of at the next poll.
/// </summary>
public sealed class JSExecute : Component
{
    /// <summary>The refresh under way, for whoever waits for it.</summary>
    public Task? Refreshing { get; private set; }

    /// <summary>Refreshes the balance, then removes the busy overlay; both arguments are ignored.</summary>
    public void UpdateAmt(float amt, int isAdd) => Refreshing = Refresh();

    /// <summary>No message from the page reaches the game.</summary>
    public void OnMessageFromJS(string message)
    {
    }

    public void WithdrawButtonClicked()
    {
    }

    private static async Task Refresh()
    {
        try
        {
            await API.Instance.UpdateBal();
        }
        finally
        {
            LoaderPanelHandler.sharedInstance?.DisableLoader();
        }
    }
}
