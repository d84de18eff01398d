/*
 * Swaps in a vibrator that counts its calls, stores the two switches as preferences, then starts a
 * local game from the menu and checks whether the count rose.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

/// <summary>The dice vibrate at a turn's start exactly when the settings' vibration switch is on, whatever the sound switch says.</summary>
public sealed class VibrationTests
{
    private sealed class CountingVibrator : IVibrator
    {
        public int Count;

        public void Vibrate() => Count++;
    }

    /// <summary>
    /// A stored 1 means off. The first and third rows differ only in the vibration value, and that
    /// alone flips the result.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    public void A_turn_vibrates_by_the_vibration_switch_alone(int soundsOff, int vibrationsOff, bool vibrates)
    {
        using var host = MenuDevice.AtTheMenu();
        var vibrator = new CountingVibrator();
        host.Run(() =>
        {
            host.World.Services.Set<IVibrator>(vibrator);
            host.World.Preferences.SetInt(StaticStrings.SoundsKey, soundsOff);
            host.World.Preferences.SetInt(StaticStrings.VibrationsKey, vibrationsOff);
        });

        MenuDevice.Play(host, MenuScene.PlayLocal);
        host.Step(100);

        Assert.Equal(vibrates, vibrator.Count > 0);
    }
}
