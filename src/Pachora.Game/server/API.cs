using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>The game server's client: for now the owner of the logged-in player's record.</summary>
public sealed class API
{
    /// <summary>The logged-in player's record; null while nobody has logged in on this device.</summary>
    public PlayerData? playerData;

    /// <summary>The running world's client, made on first use.</summary>
    public static API Instance => World.Current.Singleton(() => new API());
}
