/*
 * Checks the screen where an online game is set up: its fee stepper, mode toggles, balance check,
 * private room form and keyboard control. OnlineMenu supplies the device. Its Fees plays the fee
 * server with a reply set by the test, Room records the connects, Config is the screen and Gm
 * holds the choices the game will use. A test therefore sets the reply before opening the screen,
 * then compares what is shown with what Gm holds. The later tests cover a reply that comes too
 * late and the way back to the menu's own choices.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Scenes;
using Pachora.Game.Session;

namespace Pachora.Game.Tests;

public class GameConfigurationTests
{
    /// <summary>
    /// Expected whenever the server gives no usable list. It has to equal the screen's own
    /// fallback, which the late-reply test also compares directly.
    /// </summary>
    private static readonly int[] BuiltInFees = [50, 100, 200, 300, 500, 1000, 2000, 5000, 10000];

    /// <summary>
    /// Pairs a server reply with the fees the stepper must walk. One fee of zero or below rejects
    /// the whole list: [100,0] gives the nine built-in fees, not just 100. The order is kept as
    /// sent, so [700,300] starts at 700.
    /// </summary>
    public static TheoryData<string?, int[]> FeeLists => new()
    {
        // The server's own list, walked in its order.
        { """{"type":[10,25,40],"commission":10}""", [10, 25, 40] },
        { """{"type":[700,300],"commission":5}""", [700, 300] },
        // No server, or a reply that is no fee list: the built-in fees.
        { null, BuiltInFees },
        { "null", BuiltInFees },
        { "", BuiltInFees },
        { "<html>busy</html>", BuiltInFees },
        { """{"commission":10}""", BuiltInFees },
        { """{"type":[],"commission":10}""", BuiltInFees },
        { """{"type":[100,0],"commission":10}""", BuiltInFees },
        { """{"type":[100,-50],"commission":10}""", BuiltInFees },
    };

    [Theory]
    [MemberData(nameof(FeeLists))]
    public void The_stepper_walks_the_fee_list_one_step_at_a_time_and_stops_at_both_ends(string? reply, int[] fees)
    {
        using var d = new OnlineMenu();
        d.Fees.Reply = reply;
        d.OpenConfiguration();

        // Up to the last fee: each step shows the next fee and makes it the game's.
        for (var i = 0; i < fees.Length; i++)
        {
            // The two flags tell whether minus and plus can be used. For [10,25,40] the passes
            // expect 10 with plus only, 25 with both, and 40 with minus only.
            Assert.Equal((fees[i].ToString(), i > 0, i < fees.Length - 1), d.Stepper());
            Assert.Equal(fees[i], d.Gm.payoutCoins);
            // On the last pass plus is already unusable, and the tap must leave the fee alone. The
            // direct call after the loop goes round the button and tests the limit in IncreaseBid
            // itself.
            d.Host.Tap(OnlineScreens.PlusButton);
        }
        // Past the end nothing wraps round.
        d.Host.Run(d.Config.IncreaseBid);
        Assert.Equal((fees[^1].ToString(), fees.Length > 1, false), d.Stepper());
        Assert.Equal(fees[^1], d.Gm.payoutCoins);

        // The last pass calls DecreaseBid while the first fee is showing, so the check after the
        // loop proves that the lower end holds too.
        for (var i = fees.Length - 1; i >= 0; i--)
        {
            Assert.Equal(fees[i].ToString(), d.Stepper().Fee);
            Assert.Equal(fees[i], d.Gm.payoutCoins);
            d.Host.Run(d.Config.DecreaseBid);
        }
        Assert.Equal((fees[0].ToString(), false, fees.Length > 1), d.Stepper());
        Assert.Equal(fees[0], d.Gm.payoutCoins);
    }

    [Fact]
    public void A_list_of_one_fee_leaves_both_stepper_buttons_unusable()
    {
        using var d = new OnlineMenu();
        d.Fees.Reply = """{"type":[250],"commission":10}""";
        d.OpenConfiguration();

        Assert.Equal(("250", false, false), d.Stepper());
        // Called directly, because a tap on an unusable button would not test the methods' own
        // limits.
        d.Host.Run(d.Config.IncreaseBid);
        d.Host.Run(d.Config.DecreaseBid);
        Assert.Equal(("250", false, false), d.Stepper());
        Assert.Equal(250, d.Gm.payoutCoins);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(199, false)]
    [InlineData(0, false)]
    public void The_start_takes_a_balance_equal_to_the_fee_and_refuses_one_coin_less(int balance, bool starts)
    {
        // The long name is there for the search screen, which is checked further down.
        using var d = new OnlineMenu(balance, username: "Maximilian-Alexander of the Very Long Names");
        d.Fees.Reply = """{"type":[100,200,300],"commission":10}""";
        d.OpenConfiguration(four: true);
        // One step from 100 to 200, so the balance is compared with the chosen fee and not with
        // the first in the list.
        d.Host.Tap(OnlineScreens.PlusButton);
        Assert.Equal(200, d.Gm.payoutCoins);

        d.Host.Tap(OnlineScreens.StartButton);

        // Exactly one of the two appears: the low balance dialog or the search.
        Assert.Equal(!starts, d.Shown(OnlineScreens.LowBalanceDialog));
        Assert.Equal(starts, d.Shown(OnlineScreens.MatchPlayersCanvas));
        // The start connects, and so does the search while it is not yet in the lobby; always as version "1.0".
        Assert.Equal(starts, d.Room.Connects.Count > 0);
        // A refused start passes this as well, since its list of connects is empty.
        Assert.All(d.Room.Connects, v => Assert.Equal("1.0", v));
        if (starts)
        {
            Assert.True(d.Shown(OnlineScreens.CancelSearch), "the search has no way back");
            Assert.Equal(4, d.Gm.requiredPlayers);
            Assert.Equal("Classic · 4 players · entry fee 200", d.Host.Get(OnlineScreens.SearchInfo).GetComponent<Text>()!.Content);
            var name = d.Host.Get(OnlineScreens.MatchPlayersCanvas).FindInSubtree("MyPlace")!.FindChild("Name")!.GetComponent<Text>()!;
            // The text keeps the full name; only the overflow setting shortens it on screen.
            Assert.Equal(("Maximilian-Alexander of the Very Long Names", TextOverflow.Ellipsis), (name.Content, name.Overflow));
        }
        else
        {
            // The refusal changes nothing; its dialog closes and the screen is still there.
            Assert.Equal(200, d.Gm.payoutCoins);
            d.Host.Tap(OnlineScreens.CloseLowBalance);
            Assert.False(d.Shown(OnlineScreens.LowBalanceDialog));
            Assert.True(d.Shown(OnlineScreens.ConfigurationScreen));
        }
    }

    [Fact]
    public void Opening_the_screen_always_starts_at_Classic_whatever_was_chosen_before()
    {
        using var d = new OnlineMenu();
        d.Fees.Reply = """{"type":[100,200],"commission":10}""";
        d.Host.Tap("Mode2");
        Assert.Equal(MyGameMode.Master, d.Gm.mode);
        d.OpenConfiguration();
        Assert.Equal(MyGameMode.Classic, d.Gm.mode);

        d.Host.Tap("OnlineMode1");
        Assert.Equal(MyGameMode.Quick, d.Gm.mode);
        // Moves the fee to 200, so that finding 100 after reopening shows the stepper was reset as
        // well.
        d.Host.Tap(OnlineScreens.PlusButton);
        d.Host.Tap(OnlineScreens.CloseConfiguration);
        Assert.False(d.Shown(OnlineScreens.ConfigurationScreen));

        d.OpenConfiguration();
        Assert.Equal(MyGameMode.Classic, d.Gm.mode);
        var toggles = d.Config.Toggles.Select(t => t!.IsOn).ToArray();
        Assert.Equal([true, false, false], toggles);
        // Each showing asks the server again and starts at the first fee.
        Assert.Equal(2, d.Fees.Asked);
        Assert.Equal(("100", false, true), d.Stepper());
        // A closed screen's toggles no longer set the mode.
        d.Host.Tap(OnlineScreens.CloseConfiguration);
        d.Host.Run(() => d.Config.Toggles[2]!.IsOn = true);
        Assert.Equal(MyGameMode.Classic, d.Gm.mode);
    }

    [Theory]
    [InlineData(false, "Two Players", MyGameType.TwoPlayer)]
    [InlineData(true, "Four Players", MyGameType.FourPlayer)]
    public void Play_online_opens_the_screen_for_the_players_chosen_on_the_menu(bool four, string title, MyGameType type)
    {
        using var d = new OnlineMenu();
        // With no server reply the title, the toggles and the stepper must still appear.
        d.Fees.Reply = null;
        d.OpenConfiguration(four);

        Assert.Equal(type, d.Gm.type);
        Assert.Equal(title, d.Host.Get(OnlineScreens.ConfigTitle).GetComponent<Text>()!.Content);
        Assert.All(d.Config.Toggles, t => Assert.True(t!.Node.ActiveInHierarchy));
        Assert.True(d.Shown(OnlineScreens.MinusButton) && d.Shown(OnlineScreens.PlusButton));
    }

    [Fact]
    public void A_private_room_has_its_own_fee_and_Classic_only_and_a_random_game_after_it_has_the_stepper_back()
    {
        using var d = new OnlineMenu();
        // Starts at 50, so the private fee of 100 checked below cannot be mistaken for the first
        // entry of this list.
        d.Fees.Reply = """{"type":[50,100,200],"commission":10}""";
        d.Host.Run(() =>
        {
            // Set before the screen is activated, because the screen arranges itself for the game
            // type when it is shown.
            GameManager.Instance.type = MyGameType.Private;
            d.Config.Node.SetActive(true);
        });
        d.Host.Step(2);

        Assert.Equal("Private Room", d.Host.Get(OnlineScreens.ConfigTitle).GetComponent<Text>()!.Content);
        // The fee list arriving afterwards leaves the private fee alone.
        Assert.Equal(("100", 100), (d.Stepper().Fee, d.Gm.payoutCoins));
        Assert.False(d.Shown(OnlineScreens.MinusButton) || d.Shown(OnlineScreens.PlusButton) || d.Shown("OnlineMode1") || d.Shown("OnlineMode2"));
        // The private room dialog covers the screen: create a room, or join by code.
        Assert.True(d.Shown(OnlineScreens.PrivateRoomDialog));

        d.Host.Tap("PrivateBack");
        Assert.False(d.Shown(OnlineScreens.ConfigurationScreen));
        d.OpenConfiguration(four: true);
        Assert.True(d.Shown(OnlineScreens.MinusButton) && d.Shown(OnlineScreens.PlusButton) && d.Shown("OnlineMode1") && d.Shown("OnlineMode2"));
        Assert.Equal(("50", 50), (d.Stepper().Fee, d.Gm.payoutCoins));
    }

    [Fact]
    public void A_fee_list_that_arrives_after_the_screen_closed_changes_nothing()
    {
        using var d = new OnlineMenu();
        d.Fees.Reply = """{"type":[40,80],"commission":10}""";
        // Holds the reply back until the test releases it. With asynchronous continuations the
        // waiting code does not run inside SetResult, so the test has to wait for the answer
        // afterwards.
        d.Fees.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        d.Host.Tap(MenuScene.PlayOnline);
        d.Host.Step();
        // The game cannot be started while the fees are still unknown.
        Assert.False(d.Config.StartButton!.Interactable);
        // No fee list here contains 777, so anything the late reply wrote over it would show.
        d.Host.Run(() => GameManager.Instance.payoutCoins = 777);
        d.Host.Tap(OnlineScreens.CloseConfiguration);

        d.Fees.Gate.SetResult();
        Assert.True(FrameLoopWait.Until(d.Host, () => d.Fees.Answered == 1, 10), "the server never answered");
        // Gives the answer a few more frames in which it could still reach the closed screen.
        d.Host.Step(5);

        Assert.Equal(777, d.Gm.payoutCoins);
        Assert.Equal(BuiltInFees, d.Config._TourBetData.type);
    }

    [Fact]
    public void The_menu_keys_reach_Play_online_and_then_work_the_screen_alone()
    {
        // A balance of 100 is below the last fee of 140, so that Start ends in the low balance
        // dialog.
        using var d = new OnlineMenu(balance: 100);
        d.Fees.Reply = """{"type":[60,100,140],"commission":10}""";
        var keys = d.Host.World.FindComponent<Pachora.Game.Menu.MenuKeyboard>()!;
        string? At(Pachora.Game.Menu.MenuKeyboard k) => d.Host.Run(() => k.Current?.Node.Name);

        d.Host.Press(Key.Tab);
        for (var i = 0; i < 3; i++) d.Host.Press(Key.Down);
        Assert.Equal(MenuScene.PlayOnline, At(keys));
        d.Host.Press(Key.Enter);
        // The keys wait for the fee list, since Start and the stepper depend on it.
        Assert.True(d.Host.StepUntil(() => d.Config.StartButton!.Interactable, 200));

        // The screen has its own keyboard component. Both are watched, to show that only the upper
        // one reacts.
        var screenKeys = d.Config.Node.GetComponent<Pachora.Game.Menu.MenuKeyboard>()!;
        d.Host.Press(Key.Tab);
        Assert.Equal("OnlineMode0", At(screenKeys));
        d.Host.Press(Key.Right);
        d.Host.Press(Key.Enter);
        Assert.Equal(MyGameMode.Quick, d.Gm.mode);
        // Down from the second mode: minus cannot be used at the first fee, so the ring goes to plus.
        d.Host.Press(Key.Down);
        Assert.Equal(OnlineScreens.PlusButton, At(screenKeys));
        d.Host.Press(Key.Enter);
        // Two presses step from 60 over 100 to 140.
        d.Host.Press(Key.Enter);
        Assert.Equal(140, d.Gm.payoutCoins);
        d.Host.Press(Key.Down);
        Assert.Equal(OnlineScreens.StartButton, At(screenKeys));
        // The menu's own keys stay where they were: the screen covers the menu.
        Assert.Equal(MenuScene.PlayOnline, At(keys));

        d.Host.Press(Key.Enter);
        Assert.True(d.Shown(OnlineScreens.LowBalanceDialog));
        d.Host.Press(Key.Tab);
        d.Host.Press(Key.Enter);
        Assert.False(d.Shown(OnlineScreens.LowBalanceDialog));
        // Escape must close this screen alone; if it also reached the menu, the quit panel would
        // open.
        d.Host.Press(Key.Escape);
        Assert.False(d.Shown(OnlineScreens.ConfigurationScreen));
        Assert.False(d.Shown(LoginSplash.QuitPanel));
    }

    [Fact]
    public void After_an_abandoned_search_the_menu_starts_the_game_its_choices_show()
    {
        using var d = new OnlineMenu();
        d.Fees.Reply = null;
        // Chooses Quick on the menu. Opening the online screen then sets the game to Classic while
        // the menu still shows Quick.
        d.Host.Tap("Mode1");
        d.OpenConfiguration(four: true);
        d.Host.Tap(OnlineScreens.StartButton);
        var places = d.Host.World.FindComponent<ControlAvatars>()!;
        d.Host.Run(places.CancelWaitingForPlayer);
        // Cancelling leaves values that differ from the menu's choices. Starting a computer game
        // must therefore apply the four players and Quick again, or two seats would be set up.
        Assert.Equal((MyGameType.TwoPlayer, MyGameMode.Classic), (d.Gm.type, d.Gm.mode));
        Assert.False(d.Shown(OnlineScreens.ConfigurationScreen));

        d.Host.Tap(MenuScene.PlayComputer);
        d.Host.Step(2);
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick), (d.Gm.type, d.Gm.mode));
        Assert.Equal(4, MenuDevice.Seated(d.Host).playerObjects.Count);
    }
}
