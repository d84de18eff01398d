/*
 * Taps the switches of the settings window on a device signed in to an in-process server, and
 * checks the stored preferences and the volume of the music. A switch and its preference key share
 * one index, and loading the menu scene again shows whether a setting was kept. The stored numbers
 * are inverted: 1 means off, 0 means on, and a missing key also shows as on.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

/// <summary>The settings window's switches and the sound they govern, kept in the preferences across menus.</summary>
public sealed class SettingsWindowTests
{
    /// <summary>
    /// In the same order as RewardScreens.Switches, since the tests use one index for both.
    /// Reordering either list would check a switch against another one's key.
    /// </summary>
    private static readonly string[] Keys =
        [StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey];

    /// <summary>
    /// Loading the scene again builds the menu anew, so the switches have to take their state from
    /// the preferences.
    /// </summary>
    private static void NewMenu(HeadlessHost device)
    {
        device.LoadScene(SceneNames.MenuScene);
        device.Step();
    }

    /// <summary>
    /// Opens the window only if it is not open yet. Some tests call this just for that effect and
    /// ignore the toggle it returns.
    /// </summary>
    private static Toggle Switch(HeadlessHost device, int index)
    {
        if (device.Find(RewardScreens.SettingsWindow) == null) device.Tap(RewardScreens.SettingsButton);
        return device.Find(RewardScreens.Switches[index].Name)!.GetComponent<Toggle>()!;
    }

    /// <summary>
    /// Null means the key was never written, which a plain read with a default could not tell from
    /// a stored value.
    /// </summary>
    private static int? Stored(HeadlessHost device, string key) =>
        device.Run(() => device.World.Preferences.HasKey(key) ? device.World.Preferences.GetInt(key, -1) : (int?)null);

    private static float MusicVolume(HeadlessHost device) =>
        device.Find(SoundController.MusicNodeName)!.GetComponent<AudioSource>()!.Volume;

    [Fact]
    public async Task A_fresh_window_shows_every_switch_on_and_writes_nothing()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = server.NewDevice("Kiran", 3, menu: true);

        var on = Enumerable.Range(0, Keys.Length).Select(i => Switch(device, i).IsOn).ToArray();

        Assert.All(on, Assert.True);
        // Showing the defaults must not store them: opening the window leaves each key absent.
        Assert.All(Keys, key => Assert.Null(Stored(device, key)));
        Assert.Equal(SoundController.MusicVolume, MusicVolume(device));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_switch_turned_off_is_kept_as_1_shows_off_in_the_next_menu_and_turned_on_again_is_kept_as_0(int index)
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = server.NewDevice("Kiran", 3, menu: true);

        Switch(device, index);
        device.Tap(RewardScreens.Switches[index].Name);
        Assert.Equal(1, Stored(device, Keys[index]));
        // The others are untouched.
        Assert.All(Keys.Where((_, i) => i != index), key => Assert.Null(Stored(device, key)));

        NewMenu(device);
        Assert.False(Switch(device, index).IsOn);
        Assert.Equal(1, Stored(device, Keys[index]));
        Assert.All(Enumerable.Range(0, Keys.Length).Where(i => i != index), i => Assert.True(Switch(device, i).IsOn));

        // The window is still open from the checks just above, so the switch can be tapped
        // directly.
        device.Tap(RewardScreens.Switches[index].Name);
        Assert.Equal(0, Stored(device, Keys[index]));
        NewMenu(device);
        Assert.True(Switch(device, index).IsOn);
    }

    [Fact]
    public async Task Sounds_switched_off_silence_the_music_at_once_and_in_the_next_menu_and_the_mute_switch_silences_it_too()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = server.NewDevice("Kiran", 3, menu: true);
        Assert.Equal(SoundController.MusicVolume, MusicVolume(device));

        // Index 0 is the switch for SoundsKey.
        Switch(device, 0);
        device.Tap(RewardScreens.Switches[0].Name);
        Assert.Equal(0f, MusicVolume(device));
        NewMenu(device);
        Assert.Equal(0f, MusicVolume(device));

        Switch(device, 0);
        device.Tap(RewardScreens.Switches[0].Name);
        Assert.Equal(SoundController.MusicVolume, MusicVolume(device));
        device.Tap(RewardScreens.CloseSettings);

        // The menu's mute switch is the other way to silence: either one is enough.
        device.Tap(MenuScene.SoundToggle);
        Assert.Equal(0f, MusicVolume(device));
        Switch(device, 0);
        // Two taps turn the sounds off and on again. The setting ends as on, yet the volume must
        // stay 0 because the menu's mute still holds.
        device.Tap(RewardScreens.Switches[0].Name);
        device.Tap(RewardScreens.Switches[0].Name);
        Assert.Equal(0f, MusicVolume(device));
    }
}
