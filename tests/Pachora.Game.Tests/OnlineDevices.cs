using System.Diagnostics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

/// <summary>Reading and driving online devices side by side: each frame steps every device once.</summary>
internal static class OnlineDevices
{
    public static GameManager Gm(HeadlessHost host) => host.Run(() => GameManager.Instance);

    public static PlayFabManager Manager(HeadlessHost host) =>
        host.Run(() => host.World.Find("PlayFabManager", includeInactive: true)!.GetComponent<PlayFabManager>()!);

    public static IRoomService RoomsOf(HeadlessHost host) => host.Run(() => RoomServices.For(host.World));

    public static string Scene(HeadlessHost host) => host.World.Scenes.ActiveSceneName;

    /// <summary>Starts a random search for a game of that type and fee, as the configuration screen does.</summary>
    public static void Search(HeadlessHost host, MyGameType type, int fee, MyGameMode mode = MyGameMode.Classic) => host.Run(() =>
    {
        var gm = GameManager.Instance;
        gm.type = type;
        gm.mode = mode;
        gm.payoutCoins = fee;
        gm.requiredPlayers = type == MyGameType.TwoPlayer ? 2 : 4;
        var manager = Manager(host);
        manager.SetLocalIdentity();
        manager.JoinRoomAndStartGame();
    });

    /// <summary>Steps every device (a real server answers, so with a millisecond's rest) until the condition holds.</summary>
    public static void Until(IReadOnlyList<HeadlessHost> hosts, Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting for {what}; the logs end:{Environment.NewLine}"
                    + string.Join(Environment.NewLine, hosts.SelectMany(h => h.World.Log.Entries.TakeLast(6).Select(e => h.World.Name + ": " + e.Message))));
            foreach (var h in hosts) h.Step();
            Thread.Sleep(1);
        }
    }

    public static bool InRoom(HeadlessHost host) => host.Run(() => RoomsOf(host).CurrentRoom != null);
}
