/*
 * Plays, saves, lists, resumes and deletes pass-and-play games through the headless user
 * interface, then checks what the preferences hold. Saved games are one JSON map of key to record
 * text under StaticStrings.SaveGameString, and StaticStrings.PlaySavedGame names the game to
 * resume. Devices built on the same folder share those preferences, which is how a test closes the
 * window and comes back. The tests either play up to a save or write the preference text directly,
 * then tap the list's rows and read the map again.
 */
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public sealed class SavedGamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a folder of its
    /// own and sees no saves from another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist if a test failed before a device wrote to it. The devices are
        // disposed inside the tests, before this runs.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // A device at the menu whose preferences live in a folder, so a second device on the same folder is the same
    // player after the window was closed.
    private HeadlessHost Device(int seed = 5) => MenuDevice.AtTheMenu(seed, folder);

    private static GameGUIController PlayUntilSeated(HeadlessHost host) => MenuDevice.Seated(host);

    /// <summary>
    /// Indexed by seat, then by pawn. A pawn in a new game reads -1, so any value from 0 up means
    /// it has moved out.
    /// </summary>
    private static int[][] Positions(GameGUIController gui) =>
        [.. gui.playerObjects.Select(s => s.pawns.Select(n => n!.GetComponent<LudoPawnController>()!.currentPosition).ToArray())];

    /// <summary>
    /// The default "null" tells a list that was never written from one that was emptied, which
    /// reads "{}".
    /// </summary>
    private static string Saved(HeadlessHost host) => host.Run(() => host.World.Preferences.GetString(StaticStrings.SaveGameString, "null"));

    [Fact]
    public void A_saved_pass_and_play_game_resumes_after_the_window_was_closed_with_its_pawns_turn_and_roll()
    {
        // Declared outside the first device's block, so they outlive it and can be compared with
        // what the second device restores.
        int[][] before;
        int turn;
        int roll;
        using (var host = Device())
        {
            host.Tap("FourPlayers");
            host.Tap(MenuScene.PlayLocal);
            host.Step(2);
            var gui = PlayUntilSeated(host);
            var board = host.World.FindComponent<LudoGameController>()!;
            // Roll and move by hand for a while, then roll once more and leave before choosing.
            for (var i = 0; i < 3000; i++)
            {
                // At most one action a frame: tap the dice if they can be tapped, otherwise pick a
                // pawn if at least two are highlighted. The step after it lets the board react
                // before the next look.
                host.Run(() =>
                {
                    var seat = GameManager.Instance.currentPlayer!;
                    if (board.DiceOf(seat)?.button is { Interactable: true, IsActiveAndEnabled: true } dice) dice.Click();
                    else if (board.botPawns.Count >= 2 && board.botPawns.TrueForAll(p => p.highlight is { ActiveSelf: true }))
                        board.ChooseBotPawn(board.steps).button?.Click();
                });
                host.Step();
                // Stops only with a roll made and a choice of pawns still open, because the record
                // is later expected to hold isDiceRolled true and the same steps. The first 1500
                // frames are played through so that the pawns have had time to spread.
                if (i > 1500 && board.botPawns.Count >= 2 && board.botPawns.TrueForAll(p => p.highlight is { ActiveSelf: true })) break;
            }
            before = Positions(gui);
            // Without a pawn that has left -1, the comparison after the resume would also pass for
            // a brand-new game.
            Assert.Contains(before, seat => seat.Any(p => p >= 0));
            turn = gui.GetCurrentPlayerIndex();
            roll = board.steps;
            host.Tap("LeaveButton");
            Assert.True(host.Get("SavingWindow").ActiveSelf);
            Assert.NotEmpty(host.Get("DisplayTimeText").GetComponent<Text>()!.Content);
            host.Tap("SaveButton");
            host.Step(2);
            Assert.NotNull(host.World.FindComponent<Pachora.Game.Menu.InitMenuScript>());
        }

        // Another seed, so an equal roll and equal positions have to come from the record and not
        // from a repeated random sequence.
        using (var host = Device(seed: 99))
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(Saved(host))!;
            var (key, record) = Assert.Single(map);
            // The key is day, date, time and player count run together: "Mon", "1 May", "10:00"
            // and 2 give "Mon1 May 10:002". This game has four players, so its key ends in 4.
            Assert.EndsWith("4", key);
            // Compact, in the field order of the record.
            Assert.Matches("""^\{"Date":"[^"]*","Time":"[^"]*","Day":"[A-Z][a-z]{2}","numberofPlayers":4,"currentPlayer":\d,"isDiceRolled":true,"diceNumber":\d,"_PD_List":\[\{"dicePos":\[-?\d+,-?\d+,-?\d+,-?\d+\],"playerIndex":\d\}(,\{"dicePos":\[-?\d+,-?\d+,-?\d+,-?\d+\],"playerIndex":\d\}){3}\],"mode":0,"colour":0,"finished":\[\],"names":\["Player 1","Player 2","Player 3","Asha"\],"tokens":\[\d,\d,\d,\d\]\}$""", record);

            host.Tap(MenuScene.SavedGamesButton);
            var row = host.World.FindComponent<DataWindow>()!;
            // The date once, then the mode and the players.
            var data = JsonSerializer.Deserialize<GameData>(record, new JsonSerializerOptions { IncludeFields = true })!;
            // The record above is read with IncludeFields because System.Text.Json skips public
            // fields by default.
            Assert.Equal(data.Date + " " + data.Time, row.UpperObj!.Content);
            Assert.Equal("Classic \u00B7 4 players: Player 1, Player 2, Player 3, Asha", row.InfoObj!.Content);
            host.Tap(row.Node.FindInSubtree("Resume")!);
            host.Step(2);
            var gui = PlayUntilSeated(host);
            host.Step();

            Assert.Equal(before, Positions(gui));
            Assert.Equal(turn, gui.GetCurrentPlayerIndex());
            var board = host.World.FindComponent<LudoGameController>()!;
            Assert.Equal(roll, board.steps);
            var seat = gui.playerObjects[turn];
            // A highlighted pawn shows that the interrupted choice is open again, not just that
            // the number was restored.
            Assert.Contains(board.PawnsOf(seat), p => p.highlight!.ActiveSelf);
            // The count of finished pawns kept per seat has to agree with the pawns standing home
            // after the restore.
            Assert.Equal(gui.playerObjects.Select(s => s.pawns.Count(n => n!.GetComponent<LudoPawnController>()!.IsHome)), gui.playerObjects.Select(s => s.finishedPawns));
            // Only the restored seat's dice can be tapped, and it has already rolled.
            Assert.All(gui.playerObjects, s => Assert.False(board.DiceOf(s)!.button!.Interactable));
            // Resuming takes the record out of the map, leaving an empty map and not a missing
            // preference.
            Assert.Equal("{}", Saved(host));
            // The resume key is used up too, or the next local game would try to resume again. The
            // default makes an absent key and a stored "null" read alike.
            Assert.Equal("null", host.Run(() => host.World.Preferences.GetString(StaticStrings.PlaySavedGame, "null")));
        }
    }

    /// <summary>
    /// Covers damage at two levels: the text of the whole map cannot be parsed, and later a good
    /// map holds single records that cannot be used.
    /// </summary>
    [Fact]
    public void An_unreadable_list_is_set_aside_and_a_new_one_started_and_an_unreadable_record_is_left_out()
    {
        using var host = Device();
        host.Run(() => host.World.Preferences.SetString(StaticStrings.SaveGameString, "{\"Mon1 May 10:002\": not json"));
        host.Tap(MenuScene.SavedGamesButton);
        Assert.Null(host.World.FindComponent<DataWindow>());
        Assert.Contains("set aside", host.Get("Notice").GetComponent<Text>()!.Content);
        // Single also proves that exactly one copy was set aside, under a key that starts with
        // DamagedPrefix.
        var aside = host.Run(() => host.World.Preferences.Keys.Single(k => k.StartsWith(SavedGames.DamagedPrefix, StringComparison.Ordinal)));
        // The copy has to be the damaged text unchanged, so that nothing in it is lost.
        Assert.Equal("{\"Mon1 May 10:002\": not json", host.Run(() => host.World.Preferences.GetString(aside)));
        host.Tap("CloseSavedGames");

        // Leaves mode, names and tokens unset, like a record with fewer fields. It has four seat
        // entries for two players, and s / 2 gives them the player indexes 0, 0, 1, 1.
        var good = SavedGames.ToJson(new GameData
        {
            Date = "1 May", Time = "10:00", Day = "Mon", numberofPlayers = 2, currentPlayer = 1, diceNumber = 3,
            _PD_List = [.. Enumerable.Range(0, 4).Select(s => new LocalPlayerData { dicePos = [-1, -1, 5, -1], playerIndex = s / 2 })],
        });
        // One usable record, one cut off in the middle of its JSON, and one that parses but has
        // only a player count. Just the first may appear in the list.
        var map = new Dictionary<string, string> { ["Mon1 May 10:002"] = good, ["Tue2 May 11:004"] = "{\"Date\":", ["Wed3 May 12:002"] = "{\"numberofPlayers\":3}" };
        host.Run(() => host.World.Preferences.SetString(StaticStrings.SaveGameString, JsonSerializer.Serialize(map)));
        host.Tap(MenuScene.SavedGamesButton);
        var row = Assert.Single(host.World.FindComponents<DataWindow>());
        // A record from before the list named modes and players still lists, by its date and player count.
        Assert.Equal("1 May 10:00", row.UpperObj!.Content);
        Assert.Equal("2 players", row.InfoObj!.Content);
        // The unreadable record is left out of the list, but its key is named in the log.
        Assert.Contains(host.World.Log.Entries, e => e.Message.Contains("Tue2 May 11:004", StringComparison.Ordinal));

        // Deleting a game keeps the others in the map, unreadable ones included: nothing is lost silently.
        host.Tap(row.Node.FindInSubtree("Delete")!);
        host.Tap("ConfirmDelete");
        Assert.Empty(host.World.FindComponents<DataWindow>());
        Assert.Equal(["Tue2 May 11:004", "Wed3 May 12:002"], JsonSerializer.Deserialize<Dictionary<string, string>>(Saved(host))!.Keys);
    }

    /// <summary>
    /// Here the resume key points at a game while no saved map exists at all. The start must fall
    /// back to a new game.
    /// </summary>
    [Fact]
    public void A_resume_key_with_no_record_is_cleared_and_the_new_game_runs()
    {
        using var host = Device();
        host.Run(() => host.World.Preferences.SetString(StaticStrings.PlaySavedGame, "Mon1 May 10:002"));
        host.Tap(MenuScene.PlayLocal);
        host.Step(2);
        var gui = PlayUntilSeated(host);
        // Pawns all at -1 show that nothing was restored from the dangling key.
        Assert.All(Positions(gui), seat => Assert.All(seat, p => Assert.Equal(-1, p)));
        Assert.Equal("null", host.Run(() => host.World.Preferences.GetString(StaticStrings.PlaySavedGame, "null")));
    }

    /// <summary>
    /// Starts a local game from the menu, taps the dice, saves and ends back at the menu, ready for
    /// another call. The count of rolls is an upper limit: a pass in which the dice cannot be
    /// tapped only lets 30 frames go by. No pawn is chosen here.
    /// </summary>
    private static void SaveAPassAndPlayGame(HeadlessHost host, int rolls)
    {
        host.Tap(MenuScene.PlayLocal);
        host.Step(2);
        var gui = PlayUntilSeated(host);
        var board = host.World.FindComponent<LudoGameController>()!;
        for (var i = 0; i < rolls; i++)
        {
            host.Run(() =>
            {
                if (board.DiceOf(GameManager.Instance.currentPlayer!)?.button is { Interactable: true, IsActiveAndEnabled: true } dice) dice.Click();
            });
            host.Step(30);
        }
        host.Tap("LeaveButton");
        host.Tap("SaveButton");
        host.Step(2);
        // The game scene must be gone, or the caller's next taps would not be on the menu.
        Assert.Null(host.World.FindComponent<GameGUIController>());
    }

    [Fact]
    public void Two_games_saved_in_the_same_minute_are_both_kept_and_each_resumes()
    {
        using var host = Device();
        // Starting at 19:28:05, the 40 seconds added below give 19:28:45, so both saves fall in
        // the same minute and would build the same key from day, date, time and player count.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 19, 28, 5, TimeSpan.Zero));
        host.Run(() => host.World.Services.Set<TimeProvider>(clock));

        SaveAPassAndPlayGame(host, rolls: 0);
        clock.Now = clock.Now.AddSeconds(40);
        SaveAPassAndPlayGame(host, rolls: 6);

        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(Saved(host))!;
        Assert.Equal(2, map.Count);
        // Whatever keeps the two keys apart must leave the player count as the last character.
        Assert.All(map.Keys, k => Assert.EndsWith("2", k));
        // The second game had up to six rolls and the first none, so equal records would mean that
        // one had overwritten the other.
        Assert.Equal(2, map.Values.Distinct().Count());
        host.Tap(MenuScene.SavedGamesButton);
        var rows = host.World.FindComponents<DataWindow>();
        Assert.Equal(2, rows.Count);
        // Both rows show the same date and time, so a row has to find its game by key and not by
        // its title.
        Assert.Single(rows.Select(r => r.UpperObj!.Content).Distinct());

        // Each resumes its own game, and leaves the list alone.
        host.Tap(rows[1].Node.FindInSubtree("Resume")!);
        host.Step(2);
        PlayUntilSeated(host);
        var left = JsonSerializer.Deserialize<Dictionary<string, string>>(Saved(host))!;
        // The rows follow the order of the map: resuming the second row removes the second key and
        // leaves the first.
        Assert.Equal([map.Keys.First()], left.Keys);
    }

    [Fact]
    public void Deleting_a_saved_game_asks_first_and_escape_takes_the_question_back_before_the_list()
    {
        using var host = Device();
        SaveAPassAndPlayGame(host, rolls: 0);
        var saved = Saved(host);
        host.Tap(MenuScene.SavedGamesButton);
        var row = host.World.FindComponent<DataWindow>()!;

        // Tapping Delete only opens the question. The stored text is compared before and after, so
        // even a rewrite with other contents would fail.
        host.Tap(row.Node.FindInSubtree("Delete")!);
        Assert.True(host.Get("DeleteQuestion").ActiveSelf);
        Assert.Contains(row.SavedAt, host.Get("Which").GetComponent<Text>()!.Content);
        Assert.Equal(saved, Saved(host));
        host.Tap("KeepSavedGame");
        Assert.Null(host.Find("DeleteQuestion"));
        Assert.Equal(saved, Saved(host));

        // Each Escape takes away just the topmost thing: first the question, then the list. Only
        // with both gone does the next one open the quit panel.
        host.Tap(row.Node.FindInSubtree("Delete")!);
        host.Press(Key.Escape);
        Assert.Null(host.Find("DeleteQuestion"));
        Assert.NotNull(host.Find(MenuScene.SavedGamesWindow));
        Assert.Equal(saved, Saved(host));
        host.Press(Key.Escape);
        Assert.Null(host.Find(MenuScene.SavedGamesWindow));
        Assert.Null(host.Find(LoginSplash.QuitPanel));
        host.Press(Key.Escape);
        Assert.NotNull(host.Find(LoginSplash.QuitPanel));
        host.Press(Key.Escape);

        host.Tap(MenuScene.SavedGamesButton);
        // The list was closed and opened again, so the earlier row belongs to the old window and
        // must be looked up anew.
        row = host.World.FindComponent<DataWindow>()!;
        host.Tap(row.Node.FindInSubtree("Delete")!);
        host.Tap("ConfirmDelete");
        Assert.Null(host.World.FindComponent<DataWindow>());
        Assert.Equal("{}", Saved(host));
    }

    [Fact]
    public void A_resumed_game_keeps_each_seats_missed_turns_and_a_seat_out_of_them_stays_out()
    {
        using (var host = Device())
        {
            host.Tap("FourPlayers");
            host.Tap(MenuScene.PlayLocal);
            host.Step(2);
            var gui = PlayUntilSeated(host);
            // Nobody plays: every 20 s a seat misses its turn; the first seat has missed three after 180 s.
            host.StepSeconds(190f);
            // In 190 s nine turns of 20 s have run out: the first seat's at 20, 100 and 180 s, and
            // two for each of the other three. Only the first seat is out.
            Assert.Equal(3, gui.ActivePlayersInRoom);
            host.Tap("LeaveButton");
            host.Tap("SaveButton");
            host.Step(2);
            Assert.Null(host.World.FindComponent<GameGUIController>());
        }

        using (var again = Device(seed: 77))
        {
            again.Tap(MenuScene.SavedGamesButton);
            again.Tap(again.World.FindComponent<DataWindow>()!.Node.FindInSubtree("Resume")!);
            again.Step(2);
            var gui = PlayUntilSeated(again);
            again.Step();
            var board = again.World.FindComponent<LudoGameController>()!;
            // The children of each ring's TurnObject are the turns that seat may still miss, as
            // the player sees them.
            var rings = gui.playerObjects.Select(p => p.timer!.GetComponent<UpdatePlayerTimer>()!).ToArray();
            var tokens = rings.Select(r => r.TurnObject!.ChildCount).ToArray();

            // Three misses leave the first seat no token and two misses leave the others one each,
            // so the saved counts are not reset to three.
            Assert.Equal(1, tokens.Count(t => t == 0));
            Assert.Equal(3, tokens.Count(t => t == 1));
            // What the rings show must match the tokens in the restored match itself.
            Assert.Equal(tokens, again.Run(() => Enumerable.Range(0, 4).Select(s => (int)board.Match.Seat(s).Tokens).ToArray()));
            Assert.Equal(3, gui.ActivePlayersInRoom);
            var outSeat = Array.IndexOf(tokens, 0);
            Assert.True(gui.playerObjects[outSeat].AvatarObject!.GetComponent<PlayerAvatarController>()!.leftRoomObject!.ActiveSelf);
            // The turn must not rest on a seat that is already out.
            Assert.NotEqual(outSeat, gui.currentPlayerIndex);
            Assert.All(rings.Where((_, s) => s != outSeat), r => Assert.True(r.AlertLastChance!.ActiveSelf));

            // One more missed turn and the seat holding the turn is out too.
            var holder = gui.currentPlayerIndex;
            // Just over one turn of 20 s, enough for the holder to lose its last token but not for
            // the next seat to lose its own.
            again.StepSeconds(20.5f);
            Assert.Equal(2, gui.ActivePlayersInRoom);
            Assert.True(gui.playerObjects[holder].AvatarObject!.GetComponent<PlayerAvatarController>()!.leftRoomObject!.ActiveSelf);
        }
    }
}
