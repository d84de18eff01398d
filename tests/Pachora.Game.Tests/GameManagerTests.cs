/*
 * Checks the game state behind GameManager.Instance and what its reset changes. The first tests
 * reach the instance inside HeadlessHost.Run, which makes that host's world the current one for
 * the callback, and compare what separate hosts see. The reset theory needs no world: it
 * constructs a GameManager directly, lets a prepared state change it, calls resetAllData and
 * compares the result with values captured just before the call.
 */
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class GameManagerTests
{
    [Fact]
    public void First_access_makes_one_instance_with_the_menu_defaults()
    {
        using var host = new HeadlessHost();
        // Instance belongs to the current world, so it is read inside Run; the same read outside
        // any world throws InvalidOperationException, as a later test shows.
        host.Run(() =>
        {
            var gm = GameManager.Instance;
            Assert.Equal(15000000, gm.payoutCoins);
            Assert.Equal(20f, gm.playerTime);
            Assert.Equal(2, gm.requiredPlayers);
            Assert.Equal([null, null, null], gm.opponentsIDs);
            // A second read must give the same object, otherwise a value written through one read
            // would be lost to the next.
            Assert.Same(gm, GameManager.Instance);
        });
    }

    [Fact]
    public void Two_hosts_never_share_the_game_state()
    {
        using var a = new HeadlessHost(new HeadlessHostOptions { Name = "a" });
        using var b = new HeadlessHost(new HeadlessHostOptions { Name = "b" });

        a.Run(() =>
        {
            GameManager.Instance.payoutCoins = 100;
            GameManager.Instance.roomOwner = true;
            GameManager.Instance.opponentsIDs[0] = "7";
        });
        // Both worlds run a frame between the write and the read, so state that leaked during
        // frame work would be caught as well as state shared directly.
        a.Step();
        b.Step();

        b.Run(() =>
        {
            Assert.Equal(15000000, GameManager.Instance.payoutCoins);
            Assert.False(GameManager.Instance.roomOwner);
            Assert.Null(GameManager.Instance.opponentsIDs[0]);
        });
        // Reading b must not have disturbed a: its fee is still the 100 written above, not the
        // default of 15000000.
        Assert.Equal(100, a.Run(() => GameManager.Instance.payoutCoins));
        Assert.NotSame(a.Run(() => GameManager.Instance), b.Run(() => GameManager.Instance));
    }

    [Fact]
    public void Outside_any_world_there_is_no_game_state()
    {
        Assert.Throws<InvalidOperationException>(() => GameManager.Instance);
    }

    /// <summary>
    /// One starting state for the reset theory: a label and the changes that lead to it.
    /// </summary>
    public sealed record StateBeforeReset(string Name, Action<GameManager> Apply)
    {
        /// <summary>
        /// The runner shows a theory argument by its text, so the label names the case.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<StateBeforeReset> StatesBeforeReset => new()
    {
        new StateBeforeReset("fresh", _ => { }),
        new StateBeforeReset("four-player online game under way", gm =>
        {
            gm.type = MyGameType.FourPlayer;
            gm.mode = MyGameMode.Master;
            gm.requiredPlayers = 4;
            gm.payoutCoins = 500;
            gm.playerTime = 7.5f;
            gm.opponentsIDs = ["3", "_BOT1", "9"];
            gm.opponentsNames = ["Ann", "Bot", "Cy"];
            gm.opponentsAvatars = [Sprite.Named("avatar/1"), null, Sprite.Named("avatar/4")];
            gm.currentPlayersCount = 4;
            gm.gameSceneStarted = true;
            gm.avatarIndex = "5";
            gm.isColorSelected = 2;
            gm.pawnColor = MyPawnColor.Green;
            gm.stopTimer = true;
            gm.roomOwner = true;
            gm._TournamentData.tournamentId = "t-1";
            gm._TournamentData.entryfee = 500;
        }),
        new StateBeforeReset("computer game with lists of other lengths", gm =>
        {
            // The three lists get 0, 5 and 1 entries here, so a reset that cleared entries in
            // place instead of making lists of three would fail.
            gm.type = MyGameType.Private;
            gm.mode = MyGameMode.Quick;
            gm.requiredPlayers = 3;
            gm.payoutCoins = 0;
            gm.playerTime = 30f;
            gm.opponentsIDs = [];
            gm.opponentsNames = ["a", "b", "c", "d", "e"];
            gm.opponentsAvatars = [null];
            gm.offlineMode = true;
            gm.isLocalMultiplayer = true;
            gm.isPlayingWithComputer = true;
            gm.roomOwner = true;
        }),
    };

    [Theory]
    [MemberData(nameof(StatesBeforeReset))]
    public void Reset_gives_a_fresh_game_and_keeps_the_chosen_mode_fee_and_time(StateBeforeReset before)
    {
        var gm = new GameManager();
        before.Apply(gm);
        // These four must survive the reset. They are read beforehand because the reset works on
        // the same object.
        var (mode, fee, time, owner) = (gm.mode, gm.payoutCoins, gm.playerTime, gm.roomOwner);
        var (oldIds, oldNames, oldAvatars, oldTournament) = (gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatars, gm._TournamentData);
        // A copy of the entries, because oldIds is the very array the reset could clear; compared
        // with itself, it would pass even when emptied.
        var oldIdsContent = oldIds.ToArray();

        gm.resetAllData();

        // Three empty slots whatever the length before: a game has at most four players, so at
        // most three opponents.
        Assert.Equal(new string?[3], gm.opponentsIDs);
        Assert.Equal(new string?[3], gm.opponentsNames);
        Assert.Equal(new Sprite?[3], gm.opponentsAvatars);
        Assert.Equal(2, gm.requiredPlayers);
        Assert.Equal(MyGameType.TwoPlayer, gm.type);
        Assert.Equal(0, gm.currentPlayersCount);
        Assert.False(gm.gameSceneStarted);
        Assert.Equal("0", gm.avatarIndex);
        Assert.False(gm.offlineMode || gm.isLocalMultiplayer || gm.isPlayingWithComputer || gm.stopTimer);
        Assert.Equal(0, gm.isColorSelected);
        Assert.Equal(MyPawnColor.Blue, gm.pawnColor);
        // The tournament data must be a new object with default values, so a holder of the old one
        // does not see it change.
        Assert.NotSame(oldTournament, gm._TournamentData);
        Assert.Null(gm._TournamentData.tournamentId);
        Assert.Equal(0, gm._TournamentData.entryfee);

        Assert.Equal(mode, gm.mode);
        Assert.Equal(fee, gm.payoutCoins);
        Assert.Equal(time, gm.playerTime);
        // Leaving the room clears the owner flag itself; the reset must not.
        Assert.Equal(owner, gm.roomOwner);

        // Lists are replaced: one that a screen still holds keeps its entries.
        Assert.NotSame(oldIds, gm.opponentsIDs);
        Assert.NotSame(oldNames, gm.opponentsNames);
        Assert.NotSame(oldAvatars, gm.opponentsAvatars);
        Assert.Equal(oldIdsContent, oldIds);
    }
}
