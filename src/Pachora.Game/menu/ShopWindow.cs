using Pachora.Engine;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>
/// The shop window: each time it opens it asks the server what the account owns and the prices, then builds the
/// cards from that. Without an answer it shows no cards, so nothing is offered as unowned that may be owned.
/// </summary>
public sealed class ShopWindow : Component
{
    public AddChatBubbles? chats;
    public AddEmojiBubbles? emoji;
    public ChangeStoreTabsColor? tabs;
    public Text? notice;

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task<bool>? Loading { get; private set; }

    private int loads;

    protected override void OnEnable()
    {
        tabs?.SetSelectectedTab(tabs.Selected);
        Loading = LoadAsync();
    }

    protected override void OnDisable()
    {
        loads++;
        chats?.Clear();
        emoji?.Clear();
    }

    private async Task<bool> LoadAsync()
    {
        var load = ++loads;
        chats?.Clear();
        emoji?.Clear();
        if (notice != null) notice.Content = "";
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            var owned = await PackShop.LoadOwnedAsync();
            var settings = owned ? GameConfigrationController.Read(await API.Instance.CommunicateWithAPI(API.Tournmant_Setting)) : null;
            if (IsDestroyed || load != loads) return false;
            if (!owned)
            {
                if (notice != null) notice.Content = PackShop.LoadFailed;
                return false;
            }
            chats?.Build(settings?.chatPrices ?? []);
            emoji?.Build(settings?.emojiPrices ?? []);
            return true;
        }
        finally
        {
            loader?.DisableLoader();
        }
    }
}
