/*
 * Opens the shop from the menu, buys packs, and compares the cards, the wallet and the ledger with
 * what the in-process server holds. Device waits for the menu's own requests to end, Open waits
 * for the shop's loading and Buy for the purchase, so each check sees a finished state.
 * FrameLoopWait keeps the device's frames running while those tasks complete. The last test swaps
 * the HttpMessageHandler to see the shop without a usable answer.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The menu's shop on a headless device against the game server in this process.</summary>
public sealed class ShopScreenTests
{
    /// <summary>
    /// Adds the busy overlay, then waits until it is gone. A balance refresh still running could
    /// otherwise change the wallet or the busy state in the middle of a test.
    /// </summary>
    private static HeadlessHost Device(OnlineServer server, bool playable = false)
    {
        var host = server.NewDevice("Asha", 5, menu: true, playable: playable);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        Assert.True(FrameLoopWait.Until(host, () => !Busy(host), 20), "the menu's balance refresh never ended");
        return host;
    }

    /// <summary>
    /// A missing handler counts as not busy.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>
    /// Empty when no alert is showing, so it can also be passed as the failure message of an
    /// assertion.
    /// </summary>
    private static string Alert(HeadlessHost device) =>
        device.Find(AlertObject.TextName) is { } node ? node.GetComponent<Text>()!.Content : "";

    /// <summary>
    /// Waits only for the loading to end, not to succeed: a failed load completes as well, with a
    /// result of false.
    /// </summary>
    private static ShopWindow Open(HeadlessHost device)
    {
        device.Tap(ShopScreens.ShopButton);
        var shop = device.Get(ShopScreens.ShopWindowName).GetComponent<ShopWindow>()!;
        Assert.True(FrameLoopWait.Until(device, () => shop.Loading is { IsCompleted: true }, 20), "the shop never loaded");
        return shop;
    }

    private static void Close(HeadlessHost device) => device.Tap(ShopScreens.CloseShop);

    /// <summary>
    /// Returns the card's own verdict on the purchase. Buying is null until a purchase starts, and
    /// the pattern treats that as not yet finished.
    /// </summary>
    private static bool Buy(HeadlessHost device, ShopCard card)
    {
        device.Tap(card.button!.Node);
        Assert.True(FrameLoopWait.Until(device, () => card.Buying is { IsCompleted: true }, 20), "the purchase never ended");
        return card.Buying!.Result;
    }

    /// <summary>
    /// Asks the server and not the local copy of the wallet. No answer gives -1, which matches no
    /// balance the tests expect.
    /// </summary>
    private static int ServerBalance(HeadlessHost device) =>
        FrameLoopWait.Run(device, () => API.Instance.FetchBalance(API.Instance.playerData!)) ?? -1;

    /// <summary>
    /// Counts the ledger lines for packs in the server's database, which shows whether money moved
    /// whatever the screen says. The database context needs a scope of its own.
    /// </summary>
    private static int Debits(OnlineServer server)
    {
        using var scope = server.Services.CreateScope();
        return scope.ServiceProvider.GetRequiredService<ServerDb>().Ledger.AsNoTracking().Count(l => l.Kind == "pack");
    }

    [Fact]
    public async Task A_purchase_debits_the_wallet_shows_owned_again_on_the_next_opening_and_unlocks_the_pack_in_the_chat_window()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, playable: true);
        // The 7000 coins pay for the chat pack at 5000 and the first emoji pack at 1000, which
        // leaves the 1000 checked below.
        server.Recharge(device, 7000);

        var shop = Open(device);
        var chats = device.Get(ShopScreens.ShopWindowName).GetComponent<AddChatBubbles>()!.Cards;
        Assert.Equal(StaticStrings.chatNames, chats.Select(c => c.chatName!.Content));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"], chats.Select(c => c.priceText!.Content));
        Assert.All(chats, c => Assert.Equal(ShopCard.BuyText, c.buttonText!.Content));
        Assert.False(Busy(device));

        Assert.True(Buy(device, chats[1]), Alert(device));
        Assert.Equal(ShopCard.OwnedText, chats[1].buttonText!.Content);
        Assert.False(chats[1].button!.Interactable);
        device.Tap(ShopScreens.EmojiTab);
        var emoji = device.Get(ShopScreens.ShopWindowName).GetComponent<AddEmojiBubbles>()!.Cards;
        Assert.Equal(5, emoji.Count);
        // The first card sells the pack after the free one: its pictures begin at the 13th.
        Assert.Equal("emoji/12", emoji[0].parent!.GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        Assert.True(Buy(device, emoji[0]), Alert(device));
        Assert.False(Busy(device));
        Assert.Equal(1000, ServerBalance(device));
        // The local copy has to follow the purchase without a separate refresh.
        Assert.Equal(1000, device.Run(() => API.Instance.playerData!.amount));

        // The next opening rebuilds the cards from what the server says.
        Close(device);
        // Empties the local record of owned packs, so the "owned" shown next can only come from
        // the server.
        device.Run(() => GameManager.Instance.myPlayerData.SetOwnedPacks([], []));
        Open(device);
        chats = device.Get(ShopScreens.ShopWindowName).GetComponent<AddChatBubbles>()!.Cards;
        Assert.Equal([false, true, false, false, false, false], chats.Select(c => c.buttonText!.Content == ShopCard.OwnedText));
        Close(device);

        // In a game the chat window offers the bought pack's texts and pictures.
        MenuDevice.Play(device, MenuScene.PlayComputer);
        device.Tap("ChatButton");
        var labels = device.Get("Grid").Children.Select(b => b.GetComponentInChildren<Text>(includeInactive: true)!.Content).ToList();
        // The card at index 1 sold the texts at the same index of chatMessagesExtended. They
        // follow the free ones, and no other pack's texts appear.
        Assert.Equal([.. StaticStrings.chatMessages, .. StaticStrings.chatMessagesExtended[1]], labels);
        // Twelve free pictures, numbered 0 to 11, and the twelve of the bought pack.
        Assert.Equal(24, device.Get("Emoji").ChildCount);
    }

    [Fact]
    public async Task A_pack_above_the_wallet_balance_is_not_bought_and_the_player_is_told_its_price()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        server.Recharge(device, 3000);
        // Brings the local copy to 3000 as well, so the first refusal below rests on a correct
        // balance.
        FrameLoopWait.Run(device, () => API.Instance.UpdateBal());

        Open(device);
        var chats = device.Get(ShopScreens.ShopWindowName).GetComponent<AddChatBubbles>()!.Cards;
        // The pack costs 5000 against a wallet of 3000.
        Assert.False(Buy(device, chats[1]));

        Assert.Equal(PackShop.NotEnoughCoins(5000), Alert(device));
        Assert.Equal(ShopCard.BuyText, chats[1].buttonText!.Content);
        Assert.Equal(0, Debits(server));
        Assert.Equal(3000, ServerBalance(device));
        Assert.False(Busy(device));

        // A balance copy older than the server's: the server refuses, and says why.
        device.Run(() => API.Instance.playerData!.SetAmt(900000));
        // This pack costs 50 000. The local 900 000 would cover it, but the server still holds
        // 3000, so the refusal has to come from there.
        Assert.False(Buy(device, chats[3]));
        Assert.Contains("balance", Alert(device), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(ShopCard.BuyText, chats[3].buttonText!.Content);
        Assert.Equal(0, Debits(server));
        Assert.False(Busy(device));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_an_answer_about_what_the_account_owns_the_shop_offers_nothing_and_says_so(bool down)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server);
        // Replaced only after Device has settled, so the menu loads normally and just the shop's
        // requests meet the failure.
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(down ? new Unreachable() : new Garbled()));

        var shop = Open(device);

        Assert.False(await shop.Loading!);
        Assert.Equal(PackShop.LoadFailed, device.Get(ShopScreens.ShopNotice).GetComponent<Text>()!.Content);
        Assert.Empty(device.Get(ShopScreens.ShopWindowName).GetComponent<AddChatBubbles>()!.Cards);
        // Checked in the scene as well as in the list of cards, so no leftover card can be tapped.
        Assert.Equal(0, device.Get(ShopScreens.ChatCards).ChildCount);
        Assert.False(Busy(device));
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        /// <summary>
        /// Fails through the returned task, as a host that cannot be reached does, so the caller
        /// meets the exception when it awaits.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }

    private sealed class Garbled : HttpMessageHandler
    {
        /// <summary>
        /// Answers with status 200 but a body that is not JSON, so checking the status alone would
        /// not reveal the failure.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("<html>busy</html>") });
    }
}
