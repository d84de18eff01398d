namespace Pachora.Rooms;

/// <summary>An application id and version as this node sees it: clients of other versions never meet.</summary>
public sealed class AppPool
{
    internal AppPool(string appId, string appVersion, ILobbyGrain lobby)
    {
        AppId = appId;
        AppVersion = appVersion;
        Key = RoomKeys.Pool(appId, appVersion);
        Lobby = lobby;
    }

    public string AppId { get; }

    public string AppVersion { get; }

    /// <summary>The pool's lobby grain's key, and the start of its rooms' keys.</summary>
    public string Key { get; }

    internal ILobbyGrain Lobby { get; }

    internal IRoomGrain Room(IGrainFactory grains, string name) => grains.GetGrain<IRoomGrain>(RoomKeys.Room(Key, name));
}
