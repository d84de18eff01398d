/*
 * Plays the menu on a headless device with taps and keys, and checks that its choices reach
 * GameManager and the game that starts, that they outlast a return to the menu, and that the mute
 * switch governs the sound. The tests tap nodes by name, step some frames so that a scene change
 * can take effect, and then read the result from GameManager, the toggles or the audio sources.
 * The choices are held twice: in GameManager, which is reset when a game is left, and in the
 * preferences, from which the menu restores them.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class MenuSceneTests
{
    private static HeadlessHost AtTheMenu() => MenuDevice.AtTheMenu();

    /// <summary>
    /// Both ways of playing share the same choices. They differ in the two flags, which are set for
    /// a game against the computer and clear for a local one.
    /// </summary>
    [Theory]
    [InlineData(MenuScene.PlayComputer, true)]
    [InlineData(MenuScene.PlayLocal, false)]
    public void The_choices_tapped_on_the_menu_are_the_game_that_starts(string play, bool computer)
    {
        using var host = AtTheMenu();
        host.Tap("FourPlayers");
        host.Tap("Mode2");
        host.Tap("ColourRed");
        host.Tap(play);
        // The play button loads the game scene, which needs a few frames before its state can be
        // read.
        host.Step(3);

        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(MyGameType.FourPlayer, gm.type);
        // Mode2 gives Master and ColourRed gives 1, so the number in a node's name is not the
        // enum's name and has to be checked against it.
        Assert.Equal(MyGameMode.Master, gm.mode);
        Assert.Equal(1, gm.isColorSelected);
        Assert.Equal(computer, gm.isPlayingWithComputer);
        Assert.Equal(computer, gm.offlineMode);
        Assert.Equal("Asha", gm.nameMy);
        // Seats are dealt only after the start banner, so Seated steps until they exist; the count
        // then shows that the choice of four was used.
        Assert.Equal(4, MenuDevice.Seated(host).playerObjects.Count);
    }

    [Fact]
    public void Leaving_a_game_returns_to_the_menu_and_the_next_game_starts_afresh()
    {
        using var host = AtTheMenu();
        host.Tap("FourPlayers");
        host.Tap(MenuScene.PlayComputer);
        host.Step(2);
        var first = host.World.FindComponent<GameGUIController>()!;
        Assert.True(host.StepUntil(() => first.playerObjects.Count == 4, 400));
        // At 0.05 s a frame these are 10 s of play, so there is something of the first game that
        // could leak into the second.
        host.Step(200);

        host.Tap("LeaveButton");
        host.Tap("ConfirmLeave");
        host.Step(2);
        Assert.NotNull(host.World.FindComponent<InitMenuScript>());
        Assert.Null(host.World.FindComponent<GameGUIController>());

        host.Tap("TwoPlayers");
        host.Tap(MenuScene.PlayComputer);
        host.Step(2);
        var second = host.World.FindComponent<GameGUIController>()!;
        // A new controller proves that the scene was built again and not merely shown again.
        Assert.NotSame(first, second);
        Assert.True(host.StepUntil(() => second.playerObjects.Count == 2, 400), "the second game never dealt its two seats");
        var board = host.World.FindComponent<Pachora.Game.Board.LudoGameController>()!;
        // Every pawn of the new game must stand at -1, with no position carried over from the
        // first.
        Assert.All(second.playerObjects.SelectMany(p => p.pawns), n => Assert.Equal(-1, n!.GetComponent<Pachora.Game.Board.LudoPawnController>()!.currentPosition));
        var rolls = 0;
        // Counts rolls by any player, the computer included, so the test does not depend on who
        // has the first turn.
        host.Run(() => board.Rolled += (_, _) => rolls++);
        // Past one whole turn time (20 s): if the local player holds the first turn, its time-out passes it on.
        host.StepSeconds(30f);
        var gmx = host.Run(() => GameManager.Instance);
        // The values in the message show where the turn was stuck if nobody rolled.
        Assert.True(rolls > 0, $"nobody rolled in the second game (turn {gmx.currentPlayer?.id}, stopTimer {gmx.stopTimer}, me {gmx.myPlayerIndex})");
    }

    [Theory]
    [InlineData(MenuScene.PlayComputer)]
    [InlineData(MenuScene.PlayLocal)]
    public void A_game_of_two_shows_no_pawns_in_its_empty_corners_from_its_first_frame(string play)
    {
        using var host = AtTheMenu();
        host.Tap("TwoPlayers");
        host.Tap(play);
        // A single frame, so the board is seen before the seats are dealt; more steps could hide a
        // brief flash of unwanted pawns.
        host.Step();
        var gui = host.World.FindComponent<GameGUIController>()!;
        // Still in the start banner's blinks: the seats are not dealt yet.
        Assert.Empty(gui.playerObjects);
        // Two players use slots 0 and 2, so the pawns of 1 and 3 are hidden from the start.
        Assert.All(new[] { 1, 3 }, slot => Assert.All(gui.PlayersPawns[slot]!.objectsArray, p => Assert.False(p!.ActiveInHierarchy)));
        Assert.All(new[] { 0, 2 }, slot => Assert.All(gui.PlayersPawns[slot]!.objectsArray, p => Assert.True(p!.ActiveInHierarchy)));
    }

    [Fact]
    public void The_menu_is_played_with_the_keyboard_and_a_window_over_it_takes_the_keys()
    {
        using var host = AtTheMenu();
        var keys = host.World.FindComponent<MenuKeyboard>()!;
        // Nothing is highlighted until a key is pressed, so a player who only taps sees no ring.
        Assert.Null(keys.Current);
        string? At() => keys.Current?.Node.Name;

        host.Press(Key.Tab);
        Assert.Equal("TwoPlayers", At());
        host.Press(Key.Right);
        host.Press(Key.Right);
        Assert.Equal("FourPlayers", At());
        // Moving only changes the highlight; Enter here and Space further down make the choice.
        host.Press(Key.Enter);
        host.Press(Key.Down);
        Assert.Equal("Mode1", At());
        host.Press(Key.Space);
        host.Press(Key.Down);
        host.Press(Key.Right);
        host.Press(Key.Right);
        Assert.Equal("ColourYellow", At());
        host.Press(Key.Enter);
        // Down from the fourth colour: the nearest of the three play buttons, then Tab on through the private room
        // button round to the mute switch.
        host.Press(Key.Down);
        Assert.Equal(MenuScene.PlayLocal, At());
        // Tab runs in a ring: after the mute switch comes the saved games button, and then
        // TwoPlayers, where the walk began.
        host.Press(Key.Tab);
        Assert.Equal(MenuScene.PlayPrivate, At());
        host.Press(Key.Tab);
        host.Press(Key.Tab);
        Assert.Equal(MenuScene.SoundToggle, At());
        host.Press(Key.Tab);
        Assert.Equal(MyGamesScreen.ButtonName, At());
        host.Press(Key.Tab);
        Assert.Equal("TwoPlayers", At());
        var ring = host.World.Find("KeyboardRing")!;
        Assert.True(ring.ActiveInHierarchy);
        // The ring is moved under the parent of the highlighted control, so it is laid out beside
        // it.
        Assert.Same(host.Get("TwoPlayers").Parent, ring.Parent);

        // The saved games window covers the menu: the keys move and tap nothing under it.
        host.Tap(MenuScene.SavedGamesButton);
        host.Press(Key.Tab);
        // Under the window the highlight is still on TwoPlayers. Had Enter got through, it would
        // have chosen two players and switched FourPlayers off.
        host.Press(Key.Enter);
        Assert.Equal("TwoPlayers", At());
        Assert.True(host.Get("FourPlayers").GetComponent<Toggle>()!.IsOn);
        host.Tap("CloseSavedGames");

        // There is no row above, so Up leaves the highlight where it is.
        host.Press(Key.Up);
        Assert.Equal("TwoPlayers", At());
        // Three rows down from the player count, past mode and colour, lie the play buttons.
        for (var i = 0; i < 3; i++) host.Press(Key.Down);
        host.Press(Key.Left);
        Assert.Equal(MenuScene.PlayOnline, At());
        host.Press(Key.Right);
        Assert.Equal(MenuScene.PlayComputer, At());
        host.Press(Key.Enter);
        host.Step(3);
        var gm = host.Run(() => GameManager.Instance);
        // Four players, Mode1 and yellow were chosen with keys alone, and come out as FourPlayer,
        // Quick and 3.
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 3, true), (gm.type, gm.mode, gm.isColorSelected, gm.isPlayingWithComputer));
        Assert.NotNull(host.World.FindComponent<GameGUIController>());
    }

    [Fact]
    public void After_a_game_and_at_the_next_start_the_menu_shows_the_last_choices()
    {
        using var host = AtTheMenu();
        host.Tap("FourPlayers");
        host.Tap("Mode1");
        host.Tap("ColourGreen");
        host.Tap(MenuScene.PlayComputer);
        host.Step(2);
        var gui = host.World.FindComponent<GameGUIController>()!;
        Assert.True(host.StepUntil(() => gui.playerObjects.Count == 4, 400));
        host.Tap("LeaveButton");
        host.Tap("ConfirmLeave");
        host.Step(2);
        // Leaving resets the game state; the menu takes the choices from the preferences.
        Assert.NotNull(host.World.FindComponent<InitMenuScript>());
        foreach (var chip in new[] { "FourPlayers", "Mode1", "ColourGreen" })
            Assert.True(host.Get(chip).GetComponent<Toggle>()!.IsOn, chip);

        // A new start with these preferences: the game state is new, the choices are the same.
        host.Run(() =>
        {
            // The state is emptied and then given a type that contradicts the stored one. A menu
            // that trusted GameManager would now show two players.
            GameManager.Instance.resetAllData();
            GameManager.Instance.type = MyGameType.TwoPlayer;
            host.World.Scenes.LoadScene(MenuScene.Name);
        });
        host.Step();
        foreach (var chip in new[] { "FourPlayers", "Mode1", "ColourGreen" })
            Assert.True(host.Get(chip).GetComponent<Toggle>()!.IsOn, chip);
        var gm = host.Run(() => GameManager.Instance);
        // Restoring sets the toggles and also writes the choices back to GameManager, which the
        // next game reads.
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 2), (gm.type, gm.mode, gm.isColorSelected));
    }

    [Fact]
    public void The_menu_starts_with_the_choices_already_made_and_keeps_them_when_a_value_is_out_of_range()
    {
        // No game is started here, so the menu is the only scene registered.
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3 });
        host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Run(() => host.World.Scenes.LoadScene(MenuScene.Name));
        host.Step();
        host.Tap("FourPlayers");
        host.Tap("Mode1");
        host.Tap("ColourYellow");
        var menu = host.World.FindComponent<InitMenuScript>()!;

        host.Run(() =>
        {
            // These are indexes, not amounts: 2 is past the end and does not mean two players.
            // Likewise 3 lies one past the modes and 4 one past the colours, while -1 lies below
            // them.
            menu.SetNoOfPlayers(2);
            menu.SetMode(3);
            menu.SetColor(4);
            menu.SetColor(-1);
        });

        var gm = host.Run(() => GameManager.Instance);
        // Values out of range are ignored and not clamped: clamping -1 would have turned the
        // colour into 0, and it is still 3.
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 3), (gm.type, gm.mode, gm.isColorSelected));
        // Coming back to the menu shows what was chosen.
        host.Run(() => host.World.Scenes.LoadScene(MenuScene.Name));
        host.Step();
        Assert.True(host.Get("FourPlayers").GetComponent<Toggle>()!.IsOn);
        Assert.True(host.Get("Mode1").GetComponent<Toggle>()!.IsOn);
        Assert.True(host.Get("ColourYellow").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void The_mute_switch_silences_every_sound_in_the_frame_it_is_tapped_and_restores_music_and_effects()
    {
        using var host = AtTheMenu();
        var music = host.Get("loopMusic").GetComponent<AudioSource>()!;
        Assert.Equal(0.15f, music.Volume);
        var toggle = host.Get(MenuScene.SoundToggle).GetComponent<Toggle>()!;
        // The toggle means "muted", so it is off and its mark hidden while there is sound.
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic!.ActiveSelf);

        host.Tap(MenuScene.SoundToggle);
        // The preference holds 0 for muted. Reading with a default of 1 means that 0 can only come
        // from a stored value.
        Assert.Equal(0, host.Run(() => host.World.Preferences.GetInt("Sound", 1)));
        Assert.Equal(0f, music.Volume);

        // A game started while muted is silent, effects included; unmuted, music and effects come back.
        host.Tap(MenuScene.PlayComputer);
        host.Step(2);
        var sources = host.World.FindComponents<AudioSource>(includeInactive: true);
        // Guards the next assert, which would pass on an empty list.
        Assert.True(sources.Count > 10);
        Assert.All(sources, s => Assert.Equal(0f, s.Volume));
        // Written straight to the preferences, since the menu's switch is not in this scene; the
        // sources follow the stored value.
        host.Run(() => host.World.Preferences.SetInt("Sound", 1));
        // Sources on hidden objects take the switch when they are shown.
        Assert.All(sources.Where(s => s.IsActiveAndEnabled), s => Assert.Equal(s.Node.Name == "loopMusic" ? 0.15f : 1f, s.Volume));
    }
}
