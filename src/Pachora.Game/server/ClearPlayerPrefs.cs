using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>A button's action that wipes the device's preferences store.</summary>
public sealed class ClearPlayerPrefs : Component
{
    public void clear() => World.Preferences.DeleteAll();
}
