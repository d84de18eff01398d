namespace Pachora.Rooms;

/// <summary>The keys of the grains: a pool by application id and version, a room and a player inside its pool.</summary>
public static class RoomKeys
{
    // Ids and versions are letters, digits, '-', '_' and '.': the separator cannot occur in them.
    public static string Pool(string appId, string appVersion) => appId + "/" + appVersion;

    public static string Room(string pool, string name) => pool + "/" + name;

    /// <summary>An account's presence in a pool: the rooms of one application version never see another's.</summary>
    public static string Player(string pool, string userId) => pool + "/" + userId;
}
