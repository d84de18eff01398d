/*
 * Plays local games on a headless device, saves them through the leave window, resumes them from
 * the saved list and compares the result with what was on the board. Start begins a game from the
 * menu, MoveByHand forces a chosen roll, and Resume brings the saved game back. Checks look at the
 * GUI controller, the pawns and, in places, the board's Match, since a resume has to restore them
 * all alike. One test writes its record straight into the preferences instead of playing for it.
 */
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.Core;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

/// <summary>What a saved pass-and-play game brings back: its mode, colours, finished seats, joints, and never a walk half done.</summary>
public sealed class SavedGameFaultsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder.
    /// Only the path is made here, which is why Dispose checks that the directory exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-saved-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static LudoPawnController Pawn(GameGUIController gui, int seat, int pawn) => gui.playerObjects[seat].pawns[pawn]!.GetComponent<LudoPawnController>()!;

    /// <summary>
    /// Gives the text "null" when no game was saved; otherwise a JSON dictionary whose values are
    /// themselves JSON records.
    /// </summary>
    private static string Saved(HeadlessHost host) => host.Run(() => host.World.Preferences.GetString(StaticStrings.SaveGameString, "null"));

    /// <summary>
    /// The seat holding the turn shows <paramref name="roll"/> on its dice and moves its pawn, placed at
    /// <paramref name="from"/>: by itself when it is the only choice, else with a tap.
    /// </summary>
    private static LudoPawnController MoveByHand(HeadlessHost host, GameGUIController gui, int pawnIndex, int from, int roll)
    {
        var seat = gui.GetCurrentPlayerIndex();
        var pawn = Pawn(gui, seat, pawnIndex);
        var board = host.World.FindComponent<LudoGameController>()!;
        host.Run(() =>
        {
            // The pawn index counts within the seat holding the turn, whichever seat that is. A
            // pawn already standing on the square is not placed again.
            if (pawn.currentPosition != from) pawn.AddInstantly(from);
            board.DiceOf(gui.playerObjects[seat])!.LoadPrevDice(seat, roll);
            // With two or more choices the pawn waits for a tap, so the move is made here; a
            // single choice goes by itself and must not be started twice. The walk then takes
            // further frames, so callers have to step the host before they read the outcome.
            if (board.botPawns.Count >= 2 && pawn.highlight!.ActiveSelf) pawn.MakeMove();
        });
        return pawn;
    }

    private static GameGUIController Start(HeadlessHost host, string players, string mode, string colour)
    {
        host.Tap(players);
        host.Tap(mode);
        host.Tap(colour);
        return MenuDevice.Play(host, MenuScene.PlayLocal);
    }

    /// <summary>
    /// Expects the menu to be showing and a saved game in the list. It returns the controller of
    /// the resumed game, and callers must drop the one they held before.
    /// </summary>
    private static GameGUIController Resume(HeadlessHost host)
    {
        // The menu now shows another mode and colour; the saved game keeps its own.
        host.Tap("Mode0");
        host.Tap("ColourBlue");
        host.Tap(MenuScene.SavedGamesButton);
        var row = host.World.FindComponent<DataWindow>()!;
        host.Tap(row.Node.FindInSubtree("Resume")!);
        host.Step(2);
        var gui = MenuDevice.Seated(host);
        host.Step();
        return gui;
    }

    [Fact]
    public void A_resumed_quick_game_keeps_its_mode_its_colours_and_the_seat_that_had_finished()
    {
        using var host = MenuDevice.AtTheMenu(5, folder);
        var gui = Start(host, "FourPlayers", "Mode1", "ColourRed");
        var winner = gui.GetCurrentPlayerIndex();
        // Read before leaving, to compare after the resume: Resume taps another colour first, so
        // this is the check that the saved colour wins.
        var rotation = host.Get("ludoBoard").LocalRotation;
        // 55 plus a roll of 1 takes the pawn to 56, and in this mode one pawn home finishes the
        // seat. The wait below also asks for the turn to move on, so the save is not taken halfway
        // through that change.
        MoveByHand(host, gui, 0, 55, 1);
        Assert.True(host.StepUntil(() => gui.playersFinished.Count == 1 && gui.GetCurrentPlayerIndex() != winner, 400));
        host.Tap("LeaveButton");
        host.Tap("SaveButton");
        host.Step(2);

        gui = Resume(host);
        Assert.Equal("1 Goti", gui._ModeText!.Content);
        Assert.Equal(rotation, host.Get("ludoBoard").LocalRotation);
        Assert.Equal([gui.playerObjects[winner]], gui.playersFinished);
        // Four seats less the finished one leaves 3 in play.
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.NotEqual(winner, gui.GetCurrentPlayerIndex());
        var board = host.World.FindComponent<LudoGameController>()!;
        Assert.Equal(Pachora.Rules.MatchPhase.AwaitRoll, board.Match.Phase);
        // The match keeps its own finishing order besides the GUI's playersFinished, so both are
        // checked: the winner alone is listed, at place 1.
        Assert.Equal([winner], board.Match.Places.ToArray().Select(p => (int)p));
        Assert.Equal(1, board.Match.Seat(winner).Place);
    }

    [Fact]
    public void A_joint_comes_back_as_a_joint_and_a_save_during_a_walk_holds_the_move_as_made()
    {
        using var host = MenuDevice.AtTheMenu(6, folder);
        var gui = Start(host, "TwoPlayers", "Mode2", "ColourGreen");
        var first = gui.GetCurrentPlayerIndex();
        host.Run(() => Pawn(gui, first, 0).AddInstantly(10));
        // 7 plus 3 lands on 10, where pawn 0 already stands, and the two become a joint. The
        // arriving pawn is the main one, as the checks after the resume show.
        var mover = MoveByHand(host, gui, 1, 7, 3);
        Assert.True(host.StepUntil(() => gui.GetCurrentPlayerIndex() != first && !mover.IsMoving, 400));
        Assert.Same(Pawn(gui, first, 0), mover.pawnInJoint);

        var second = gui.GetCurrentPlayerIndex();
        // The walk goes from 20 to 24. Two frames later the pawn is still between 20 and 23, and
        // the game is saved at that moment; the resumed pawn must stand on 24.
        var walker = MoveByHand(host, gui, 0, 20, 4);
        host.Step(2);
        Assert.True(walker.IsMoving);
        Assert.InRange(walker.currentPosition, 20, 23);
        host.Tap("LeaveButton");
        host.Tap("SaveButton");
        host.Step(2);
        var record = Assert.Single(JsonSerializer.Deserialize<Dictionary<string, string>>(Saved(host))!).Value;
        // The roll counts as used up because the move is saved as made. These checks search the
        // raw text, so they depend on the record's property names and on JSON without spaces.
        Assert.Contains("\"isDiceRolled\":false", record);
        Assert.Contains("\"mode\":2", record);

        gui = Resume(host);
        Assert.Equal("2 Goti", gui._ModeText!.Content);
        Assert.Equal(24, Pawn(gui, second, 0).currentPosition);
        Assert.False(Pawn(gui, second, 0).IsMoving);
        // The walk ended the turn with a 4, so the turn is the other seat's, to roll.
        Assert.Equal(first, gui.GetCurrentPlayerIndex());
        var (a, b) = (Pawn(gui, first, 0), Pawn(gui, first, 1));
        Assert.Equal((10, 10), (a.currentPosition, b.currentPosition));
        Assert.Same(b, a.pawnInJoint);
        Assert.True(b.mainInJoint);
        Assert.True(a.pawnTopMultiple!.ActiveSelf && b.pawnTopMultiple!.ActiveSelf);
        var board = host.World.FindComponent<LudoGameController>()!;
        Assert.True(board.Match.Pawn(first, 1) is { InJoint: true, Main: true });
        // A 3 is refused for the pawn that is not the main one, so the joint has to exist in the
        // rules as well as on the screen.
        Assert.False(board.Match.CanMove(first, 0, 3));
    }

    [Fact]
    public void A_finished_pass_and_play_game_is_left_for_the_menu_and_not_offered_for_saving()
    {
        // Both ways out of the finish window are tried, each with a new host on the same folder.
        // In a two-player game one finished seat ends the match, so a single forced move from 55
        // is enough.
        foreach (var useEscape in new[] { false, true })
        {
            using var host = MenuDevice.AtTheMenu(7, folder);
            var gui = Start(host, "TwoPlayers", "Mode1", "ColourBlue");
            MoveByHand(host, gui, 0, 55, 1);
            Assert.True(host.StepUntil(() => gui.FinishWindowActive, 400));
            if (useEscape) host.Press(Key.Escape);
            else host.Tap("FinishLeaveButton");
            host.Step(2);
            // Passes when the window is missing from the tree as well as when it is there but
            // inactive.
            Assert.False(host.Find("SavingWindow") is { ActiveSelf: true });
            Assert.NotNull(host.World.FindComponent<Pachora.Game.Menu.InitMenuScript>());
            Assert.Equal("null", Saved(host));
        }
    }

    [Fact]
    public void A_record_saved_before_modes_and_joints_were_kept_still_resumes()
    {
        using var host = MenuDevice.AtTheMenu(8, folder);
        // The record has no mode and no joint data, and is expected to resume as Classic. Its list
        // has four entries for two players, with each playerIndex appearing twice: the 5 must
        // reach seat 0, pawn 0 and the 12 seat 1, pawn 1, although the other entry of the same
        // index holds -1 in that position.
        var old = """{"Date":"1 May","Time":"10:00","Day":"Mon","numberofPlayers":2,"currentPlayer":1,"isDiceRolled":false,"diceNumber":0,"_PD_List":[{"dicePos":[5,-1,-1,-1],"playerIndex":0},{"dicePos":[-1,-1,-1,-1],"playerIndex":1},{"dicePos":[-1,12,-1,-1],"playerIndex":1},{"dicePos":[-1,-1,-1,-1],"playerIndex":0}]}""";
        host.Run(() => host.World.Preferences.SetString(StaticStrings.SaveGameString, JsonSerializer.Serialize(new Dictionary<string, string> { ["Mon1 May 10:002"] = old })));
        var gui = Resume(host);
        Assert.Equal("Classic", gui._ModeText!.Content);
        Assert.Equal(1, gui.GetCurrentPlayerIndex());
        Assert.Equal(5, Pawn(gui, 0, 0).currentPosition);
        Assert.Equal(12, Pawn(gui, 1, 1).currentPosition);
    }
}
