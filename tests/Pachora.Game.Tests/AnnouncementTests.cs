/*
 * Runs the menu's announcement badge, list and detail panel on a headless device against a game
 * server started in the same process. The tests put announcements in through the server's own
 * service, then read the badge text, the list's rows and the seen count stored in the device's
 * preferences. Device, NewMenu and OpenList step the frame loop until the check or load they
 * caused has ended, so assertions after them read settled values. The badge compares what the
 * server holds with the stored count, so a test that changes either one loads the menu again
 * before reading the badge.
 */
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Wallet;
using Pachora.Server.Wallet;

namespace Pachora.Game.Tests;

/// <summary>The menu's announcements: the unseen badge, the list and the detail panel, against the game server in this process.</summary>
public sealed class AnnouncementTests
{
    /// <summary>
    /// Busy answers false when there is no loader handler, so one is created here with its overlay
    /// template; the overlay assertions would mean nothing without it. The menu's first badge check
    /// has ended when the host is returned.
    /// </summary>
    private static HeadlessHost Device(OnlineServer server)
    {
        var host = server.NewDevice("Meera", 11, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        Checked(host);
        return host;
    }

    /// <summary>Waits for the badge's check of the menu now shown.</summary>
    private static AnnouncementAlert Checked(HeadlessHost device)
    {
        var alert = device.Find(RewardScreens.NewsButton)!.GetComponent<AnnouncementAlert>()!;
        // Checking may still be null when no check has begun, and the pattern counts that as
        // unfinished. A check that failed also counts as completed.
        Assert.True(FrameLoopWait.Until(device, () => alert.Checking is { IsCompleted: true } && !Busy(device), 20), "the badge's check never ended");
        return alert;
    }

    /// <summary>
    /// Loading the scene again builds a new badge, so Checked looks the button up afresh instead of
    /// reusing an alert from the previous menu.
    /// </summary>
    private static void NewMenu(HeadlessHost device)
    {
        device.LoadScene(SceneNames.MenuScene);
        device.Step();
        Checked(device);
    }

    /// <summary>
    /// A missing handler counts as not busy.
    /// </summary>
    private static bool Busy(HeadlessHost device) => device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true);

    /// <summary>The badge's count, or null while it is hidden.</summary>
    private static string? Badge(HeadlessHost device) =>
        device.Find(RewardScreens.NewsBadge) is { } badge ? badge.FindChild("Count")!.GetComponent<Text>()!.Content : null;

    /// <summary>
    /// The default type is the one the list shows; with another type the announcement still adds to
    /// the badge but gets no row.
    /// </summary>
    private static void Add(OnlineServer server, string subject, string message, string type = AnnouncementContainerInfo.AnnouncementType)
    {
        using var scope = server.Services.CreateScope();
        // Waited for here: the device's frame loop belongs to this thread.
        scope.ServiceProvider.GetRequiredService<AnnouncementService>().AddAsync(subject, message, type).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A load that failed also ends the wait, which lets the offline test use this helper too.
    /// </summary>
    private static AnnouncementContainerInfo OpenList(HeadlessHost device)
    {
        device.Tap(RewardScreens.NewsButton);
        var list = device.Find(RewardScreens.NewsWindow)!.GetComponent<AnnouncementContainerInfo>()!;
        Assert.True(FrameLoopWait.Until(device, () => list.Loading is { IsCompleted: true }, 20), "the list never loaded");
        return list;
    }

    /// <summary>
    /// Gives 0 when no count was ever stored.
    /// </summary>
    private static int Seen(HeadlessHost device) => device.Run(() => device.World.Preferences.GetInt(AnnouncementAlert.SeenKey, 0));

    [Fact]
    public async Task The_badge_counts_every_unseen_announcement_the_list_shows_only_announcements_and_seeing_them_clears_the_badge_for_good()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        Add(server, "Weekend", "Double rewards all weekend.");
        Add(server, "Update", "A new version is out.", type: "Notice");
        Add(server, "Maintenance", "The server restarts at noon.", type: "Notice");
        Add(server, "Tournament", "The big one starts on Friday.");
        Add(server, "Survey", "Tell us what you think.", type: "Poll");
        var device = Device(server);
        // All five count here, whatever their type: two announcements, two notices and one poll.
        Assert.Equal("5", Badge(device));

        var list = OpenList(device);

        Assert.Null(Badge(device));
        Assert.False(Busy(device));
        // The stored count is 5, not the 2 rows shown. Storing 2 would make the next menu show 5 -
        // 2 = 3 unseen, with nothing in the list to clear them.
        Assert.Equal(5, Seen(device));
        // Newest first, as the server sends them.
        Assert.Equal(["Subject : Tournament", "Subject : Weekend"], list.rows.Select(r => r.subject!.Content));
        Assert.Equal("The big one starts on Friday.", list.rows[0].message!.Content);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", list.rows[0].date!.Content);
        Assert.False(device.Find(RewardScreens.NewsNotice) != null);

        // A row opens the whole announcement.
        device.Run(() => list.rows[1].ViewButtonCLicked());
        // The second row is the older announcement, because the rows run newest first.
        var detail = device.Find(RewardScreens.DetailPanel)!;
        Assert.Equal("Weekend", detail.FindInSubtree("Subject")!.GetComponent<Text>()!.Content);
        Assert.Equal("Double rewards all weekend.", detail.FindInSubtree("Message")!.GetComponent<Text>()!.Content);
        device.Tap(RewardScreens.CloseDetail);
        device.Tap(RewardScreens.CloseNews);
        // The component is still held here after its window closed, which shows that closing
        // empties the rows.
        Assert.Empty(list.rows);

        // Seen stays seen in the next menu; a new one shows as one.
        NewMenu(device);
        Assert.Null(Badge(device));
        Add(server, "Prizes", "More coins for the winners.");
        NewMenu(device);
        // The server now holds 6 and 5 were seen, so 1 is left.
        Assert.Equal("1", Badge(device));
    }

    [Fact]
    public async Task More_seen_than_the_server_holds_leaves_the_badge_hidden()
    {
        // One announcement held against four seen gives 1 - 4 = -3, which must hide the badge
        // rather than appear as a number.
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        Add(server, "Weekend", "Double rewards all weekend.");
        var device = Device(server);
        // Announcements the player saw were removed since.
        device.Run(() => device.World.Preferences.SetInt(AnnouncementAlert.SeenKey, 4));
        NewMenu(device);
        Assert.Null(Badge(device));
    }

    [Fact]
    public async Task A_failed_load_says_so_removes_the_overlay_and_counts_nothing_as_seen()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        Add(server, "Weekend", "Double rewards all weekend.");
        Add(server, "Tournament", "The big one starts on Friday.");
        var device = Device(server);
        Assert.Equal("2", Badge(device));
        // The working handler is kept so that it can be put back later. The swap comes after
        // Device, whose badge check needs the server.
        var handler = device.Run(() => device.World.Services.TryGet<HttpMessageHandler>());
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(new Unreachable()));

        var list = OpenList(device);

        Assert.Equal(AnnouncementContainerInfo.LoadFailed, device.Find(RewardScreens.NewsNotice)!.GetComponent<Text>()!.Content);
        Assert.Empty(list.rows);
        Assert.False(Busy(device));
        // With 0 still stored, the menu loaded later counts 2 - 0 = 2; a count saved on failure
        // would have hidden both for good.
        Assert.Equal(0, Seen(device));

        // Nothing was seen: the next menu, back online, still counts both.
        device.Tap(RewardScreens.CloseNews);
        device.Run(() => device.World.Services.Set(handler!));
        NewMenu(device);
        Assert.Equal("2", Badge(device));
    }

    /// <summary>
    /// Fails through the returned task instead of throwing from the call, so the error reaches the
    /// caller when it awaits, as a refused connection would.
    /// </summary>
    private sealed class Unreachable : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("nobody at " + request.RequestUri?.Host));
    }
}
