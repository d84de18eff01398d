using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.History;
using Pachora.Game.Server;
using Pachora.Game.Session;
using Pachora.Rules;
using Pachora.Server.Operator;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;
using static Pachora.Game.Tests.OnlineDevices;

namespace Pachora.Game.Tests;

/// <summary>Whole online games on headless devices against the game server and its room service: matching to the prize.</summary>
public sealed class OnlineGameTests
{
    private static int Balance(HeadlessHost device) =>
        FrameLoopWait.Run(device, () => API.Instance.FetchBalance(API.Instance.playerData!)) ?? -1;

    private static GameGUIController? Gui(HeadlessHost h) => h.World.FindComponent<GameGUIController>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_people_play_a_paid_game_from_matching_to_the_prize_on_the_same_board(bool inProcess)
    {
        await using var server = await OnlineServer.StartAsync(inProcess);
        Play(server);
    }

    // Synchronous from here: the devices' frame loops belong to the thread that made them.
    private static void Play(OnlineServer server)
    {
        var a = server.NewDevice("Asha", 1, playable: true);
        var b = server.NewDevice("Ravi", 2, playable: true);
        HeadlessHost[] both = [a, b];
        foreach (var d in both) server.Recharge(d, 1000);
        foreach (var d in both) d.Run(() => API.Instance.playerData!.SetAmt(1000));

        Search(a, MyGameType.TwoPlayer, 100, MyGameMode.Quick);
        Until(both, () => InRoom(a), "the first device's own room");
        Search(b, MyGameType.TwoPlayer, 100, MyGameMode.Quick);
        Until(both, () => Gui(a)?.checkPlayerObjects == true && Gui(b)?.checkPlayerObjects == true, "both game scenes seated");
        foreach (var d in both)
            d.Run(() =>
            {
                foreach (var avatar in d.World.FindComponents<PlayerAvatarController>(includeInactive: true))
                    if (avatar._Controller is { isMyDice: true } && avatar.AutoRollToggle is { } toggle) toggle.IsOn = true;
            });

        var moves = 0;
        string? lastCompared = null;
        Until(both, () =>
        {
            server.Clock.Advance(TimeSpan.FromSeconds(0.01));
            foreach (var d in both) d.Run(() => Choose(d));
            // Whenever the room's game waits for a roll and both boards are at rest, they show the same squares.
            if (both.All(AtRest) && a.Run(() => Squares(a)) is var sa && sa == b.Run(() => Squares(b)) && sa != lastCompared)
            {
                lastCompared = sa;
                moves++;
            }
            return Gui(a)!.FinishWindowActive && Gui(b)!.FinishWindowActive;
        }, "the end of the game on both devices", seconds: 240);

        Assert.True(moves > 5, $"the boards agreed at rest only {moves} times");
        // Each device keeps the seed fingerprint the room showed it at the start, under the game's tournament.
        foreach (var d in both)
            Assert.Equal(Convert.ToHexStringLower(Gm(d).roomGameStart!.SeedSha256),
                d.Run(() => d.World.Preferences.GetString(StaticStrings.SeenSeedHashKey + Gm(d)._TournamentData._id, "")));
        var winner = Gui(a)!.playersFinished[0].id == Gui(a)!.myId ? a : b;
        var loser = winner == a ? b : a;
        Assert.Equal(winner.Run(() => Gui(winner)!.myId), loser.Run(() => Gui(loser)!.playersFinished[0].id));
        // The room reports the game to the game server, which pays the pot of 200 less its commission of 10 per
        // cent: the winner's own fee is in it.
        Until(both, () => Balance(winner) == 1080, "the prize on the winner's balance", seconds: 20);
        Assert.Equal(900, Balance(loser));
        // Each look at the database in a scope of its own, as the operator's check-ledger does.
        T Db<T>(Func<ServerDb, Task<T>> query)
        {
            using var scope = server.Services.CreateScope();
            return query(scope.ServiceProvider.GetRequiredService<ServerDb>()).GetAwaiter().GetResult();
        }
        Assert.Empty(Db(LedgerCheck.RunAsync));
        Assert.Equal(20, Db(LedgerCheck.HouseBalanceAsync));
        Assert.Equal(1, Db(d => d.GameRecords.CountAsync()));

        // The game is in both players' histories, with their coins, and its record verifies and replays to the
        // board both devices show; a third player sees neither the game nor its record.
        var tournament = Db(d => d.GameRecords.Select(g => g.TournamentId).SingleAsync());
        foreach (var d in both)
        {
            var (games, more, error) = FrameLoopWait.Run(d, () => GameHistoryClient.PageAsync(0));
            Assert.Null(error);
            var game = Assert.Single(games!);
            Assert.False(more);
            Assert.Equal((tournament, "Quick"), (game.TournamentId, game.Mode));
            Assert.Equal(d == winner ? (1, 80) : (2, -100), (game.Place, game.Coins));
            Assert.All(game.Seats, s => Assert.False(s.IsBot));
            var (record, _, recordError) = FrameLoopWait.Run(d, () => GameHistoryClient.RecordAsync(tournament));
            Assert.True(record is not null, recordError);
            var verdict = RecordReplay.Verify(GameRecordFile.Parse(record.ToJson()));
            Assert.True(verdict.Verified, verdict.Message);
            var replay = new RecordReplay(record);
            replay.Seek(record.Events.Count);
            var m = replay.Match;
            Assert.Equal(d.Run(() => Squares(d)), string.Join(",", Enumerable.Range(0, m.SeatCount).SelectMany(s => Enumerable.Range(0, Match.PawnsPerSeat).Select(p => m.Position(s, p)))));
            Assert.Equal(d.Run(() => Gui(d)!.playersFinished.Select(p => p.id).ToList()), RecordReplay.PlacesOf(m).Select(s => record.Seats[s].Id));
        }
        var third = server.NewDevice("Mina", 3);
        var (none, _, _) = FrameLoopWait.Run(third, () => GameHistoryClient.PageAsync(0));
        Assert.Empty(none!);
        var (hidden, _, refusal) = FrameLoopWait.Run(third, () => GameHistoryClient.RecordAsync(tournament));
        Assert.Null(hidden);
        Assert.Contains("game not found", refusal, StringComparison.Ordinal);
    }

    private static bool AtRest(HeadlessHost d) => d.Run(() =>
        d.World.FindComponent<LudoGameController>() is { PendingRoomEvents: 0 } board && Gui(d) is { } gui
        && gui.playerObjects.All(seat => board.PawnsOf(seat).All(p => !p.IsMoving) && board.DiceOf(seat)?.diceAnim is not { ActiveSelf: true }));

    private static string Squares(HeadlessHost d)
    {
        var board = d.World.FindComponent<LudoGameController>()!;
        var gui = Gui(d)!;
        // Seat by seat in the room's order, which every device shares.
        return string.Join(",", gui.playerObjects.SelectMany(seat => board.PawnsOf(seat).OrderBy(p => p.index).Select(p => p.currentPosition)));
    }

    private static void Choose(HeadlessHost d) => d.World.FindComponent<LudoGameController>()?.ChooseForLocalSeat();
}
