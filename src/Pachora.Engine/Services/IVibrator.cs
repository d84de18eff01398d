namespace Pachora.Engine;

/// <summary>The device's vibration, where it has one.</summary>
public interface IVibrator
{
    void Vibrate();
}
